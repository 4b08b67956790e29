using BriskWrapper.Platform;

namespace BriskWrapperCore;

/// <summary>
/// The web game's requests for a rewarded video and for an interstitial. Registers both hooked
/// routes when created, which the start-up does only once the ads have started.
/// </summary>
public sealed class AdsURLParser
{
    public const int interstitialPriority = 10;
    public const int rewardedPriority = 9;
    public const string defaultRewardedVariant = "A";
    public const string defaultInterstitialVariant = "B";

    private readonly AdsManager _manager;

    public AdsURLParser() : this(AdsManager.instance, URLRouter.instance)
    {
    }

    internal AdsURLParser(AdsManager manager, URLRouter router)
    {
        _manager = manager;
        var settings = FeatureURLs.settings;
        router.RegisterOverrideURLPattern(settings.interstitialVideo, MatchType.Contains, OnInterstitial, interstitialPriority);
        router.RegisterOverrideURLPattern(settings.checkVideoAvailablePattern, MatchType.Contains, OnRewarded, rewardedPriority);
    }

    public void OnInterstitial(string url) => _manager.PlayInterstitialAd(InterstitialVariant(url));

    public void OnRewarded(string url) => _manager.PlayRewardedAd(RewardedVariant(url));

    /// <summary>The "place" named after the URL's last "?" (fragment included), else "B".</summary>
    internal static string InterstitialVariant(string url)
    {
        if (!url.Contains("place", StringComparison.Ordinal))
        {
            return defaultInterstitialVariant;
        }
        var question = url.LastIndexOf('?');
        var text = question < 0 ? url : url[(question + 1)..];
        return PlaceIn(text) ?? defaultInterstitialVariant;
    }

    /// <summary>The "place" named in the URL's query (between the first "?" and the "#"), else "A".</summary>
    internal static string RewardedVariant(string url)
    {
        if (!url.Contains("place", StringComparison.Ordinal))
        {
            return defaultRewardedVariant;
        }
        var hash = url.IndexOf('#');
        var beforeFragment = hash < 0 ? url : url[..hash];
        var question = beforeFragment.IndexOf('?');
        if (question < 0)
        {
            return defaultRewardedVariant;
        }
        var query = beforeFragment[(question + 1)..];
        return PlaceIn(query) ?? defaultRewardedVariant;
    }

    /// <summary>The value of the first piece named exactly "place", split as plain text with no decoding.</summary>
    private static string? PlaceIn(string text)
    {
        if (text.Length == 0)
        {
            return null;
        }
        foreach (var piece in text.Split('&'))
        {
            var parts = piece.Split('=');
            if (parts[0] == "place")
            {
                return parts.Length > 1 ? parts[1] : "";
            }
        }
        return null;
    }
}
