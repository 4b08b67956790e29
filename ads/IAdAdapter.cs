namespace Modules.Ads;

/// <summary>
/// An ad network provider. Every callback and event arrives on the main thread; the per-call
/// callbacks run before the matching event, except that the opened event is raised when the
/// show is requested.
/// </summary>
public interface IAdAdapter
{
    event Action<AdReward>? rewardEarned;
    event Action<AdError>? rewardedLoadFailed;
    event Action<IRewardedAd>? rewardedLoaded;
    event Action<IRewardedAd>? rewardedOpened;
    event Action<IRewardedAd>? rewardedClosed;
    event Action<AdError>? interstitialLoadFailed;
    event Action<IInterstitialAd>? interstitialLoaded;
    event Action<IInterstitialAd>? interstitialOpened;
    event Action<IInterstitialAd>? interstitialClosed;

    /// <summary>Starts the network; <paramref name="initDone"/> is called once it has finished starting.</summary>
    void Init(Consent consent, Action? initDone, AdsSettings? adsSettings);

    /// <summary>The one object for that id, created on the first request.</summary>
    IRewardedAd GetRewarded(string adUnitId);

    IInterstitialAd GetInterstitial(string adUnitId);

    void ChangeConsent(Consent consent);

    /// <summary>A diagnostic hook.</summary>
    void TestMediation();

    int GetLoadedRewardedAdsCount();

    int GetLoadedInterstitialAdsCount();
}
