using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Ads;

namespace Modules.Ads;

/// <summary>
/// One interstitial ad unit over the network's interstitial ads; every callback and event
/// reaches its user on the main thread.
/// </summary>
public sealed class AdMobInterstitialAd : AdMobAdUnit<InterstitialAd, IInterstitialAd>, IInterstitialAd
{
    public readonly record struct ShownAdData(InterstitialAd ad, Action<IInterstitialAd>? opened, Action<IInterstitialAd>? closed);

    internal readonly List<ShownAdData> shownAds = new();

    public AdMobInterstitialAd(string adUnitId, AdMobProvider provider)
        : base(adUnitId, provider)
    {
    }

    protected override string logName => "AdMobInterstitialAd";

    protected override IInterstitialAd unit => this;

    public void Show(Action<IInterstitialAd>? opened, Action<IInterstitialAd>? closed)
    {
        var taken = TakeOldestLoaded(ad =>
        {
            lock (shownAds)
            {
                shownAds.Add(new ShownAdData(ad, opened, closed));
            }
        }, out var shown);
        if (!taken)
        {
            return;
        }
        provider.OnInterstitialAdOpened(this);
        shown!.Show();
    }

    /// <summary>Destroys every requested and loaded ad of the unit; ads on screen run to their end.</summary>
    public void DestroyLoadedAds() => DropLoadingAndLoaded(ad => ad.Destroy());

    protected override InterstitialAd CreateAd()
    {
        var ad = new InterstitialAd(adUnitId);
        ad.onAdLeavingApplication += (_, _) => MainThread.Post(OnAdLeavingApplication);
        ad.onAdFailedToShow += (sender, e) => MainThread.Post(() => OnAdFailedToShow((InterstitialAd)sender!, e.message));
        return ad;
    }

    protected override void OnLoadedUntracked(InterstitialAd ad)
    {
        AdLogger.LogError("[--AdMob--]  Interstitial ad loaded but not found in loadingAds - destroying ad");
        ad.Destroy();
    }

    protected override void LogFailedToLoad(string line) => AdLogger.Log(line);

    protected override void NotifyLoaded() => provider.OnInterstitialAdLoaded(this);

    protected override void NotifyLoadFailed(AdError error) => provider.OnInterstitialLoadFailed(error);

    protected override void OnAdOpening(InterstitialAd ad)
    {
        AdLogger.Log("[--AdMob--]  AdMobInterstitialAd.OnAdOpening (" + adUnitId + ")");
        Action<IInterstitialAd>? opened = null;
        lock (shownAds)
        {
            var index = shownAds.FindIndex(d => ReferenceEquals(d.ad, ad));
            if (index >= 0)
            {
                opened = shownAds[index].opened;
            }
        }
        Callbacks.Invoke(opened, this);
    }

    protected override void OnAdClosed(InterstitialAd ad)
    {
        AdLogger.Log("[--AdMob--]  AdMobInterstitialAd.OnAdClosed (" + adUnitId + ")");
        Close(ad);
    }

    /// <summary>
    /// A show that brought nothing up ends as a close: the caller hid the game and paused the music
    /// when the ad opened and brings them back only at its close.
    /// </summary>
    private void OnAdFailedToShow(InterstitialAd ad, string message)
    {
        AdLogger.LogWarning("[--AdMob--]  AdMobInterstitialAd.OnAdFailedToShow (" + adUnitId + ")\n Error: " + message);
        Close(ad);
    }

    private void Close(InterstitialAd ad)
    {
        Action<IInterstitialAd>? closed = null;
        lock (shownAds)
        {
            var index = shownAds.FindIndex(d => ReferenceEquals(d.ad, ad));
            if (index >= 0)
            {
                closed = shownAds[index].closed;
                shownAds.RemoveAt(index);
            }
        }
        Callbacks.Invoke(closed, this);
        provider.OnInterstitialAdClosed(this);
    }

    private void OnAdLeavingApplication() => AdLogger.Log("[--AdMob--]  AdMobInterstitialAd.OnAdLeavingApplication (" + adUnitId + ")");
}
