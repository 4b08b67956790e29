using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Ads;

namespace Modules.Ads;

/// <summary>
/// One interstitial ad unit over the network's interstitial ads. Notifications of the network
/// arrive on its thread; each is recorded there and handled on the main thread at the next
/// frame. Locks are taken in the order loadingAds, loadedAds, shownAds, never more than two at once.
/// </summary>
public sealed class AdMobInterstitialAd : IInterstitialAd
{
    public readonly record struct LoadingAdData(InterstitialAd ad, Action<IInterstitialAd>? loaded, Action<AdError>? loadFailed);

    public readonly record struct ShownAdData(InterstitialAd ad, Action<IInterstitialAd>? opened, Action<IInterstitialAd>? closed);

    private const string Prefix = "[--AdMob--]  AdMobInterstitialAd.";

    internal readonly List<LoadingAdData> loadingAds = new();
    internal readonly List<InterstitialAd> loadedAds = new();
    internal readonly List<ShownAdData> shownAds = new();
    private readonly SynchronizationContext _main;

    /// <summary>Create on the main thread: the network's notifications are handed to its loop.</summary>
    public AdMobInterstitialAd(string adUnitId, AdMobProvider provider)
    {
        this.adUnitId = adUnitId;
        this.provider = provider;
        _main = FrameLoop.current.context;
    }

    public string adUnitId { get; }

    public AdMobProvider provider { get; }

    /// <summary>Automatic retries since the unit's last successful load.</summary>
    public int retries { get; private set; }

    public bool isLoaded => loadedAdsCount > 0;

    public int loadedAdsCount
    {
        get
        {
            lock (loadedAds)
            {
                return loadedAds.Count;
            }
        }
    }

    public void Load(Action<IInterstitialAd>? loaded, Action<AdError>? loadFailed)
    {
        if (provider.adsSettings is null)
        {
            RefuseLoad(loadFailed);
            return;
        }
        var ad = new InterstitialAd(adUnitId);
        ad.onAdLoaded += (sender, _) => Post(() => OnLoaded((InterstitialAd)sender!));
        ad.onAdFailedToLoad += (sender, e) => Post(() => OnAdFailedToLoad((InterstitialAd)sender!, e.message));
        ad.onAdOpening += (sender, _) => Post(() => OnAdOpening((InterstitialAd)sender!));
        ad.onAdClosed += (sender, _) => Post(() => OnAdClosed((InterstitialAd)sender!));
        ad.onAdLeavingApplication += (_, _) => Post(OnAdLeavingApplication);
        var request = provider.CreateAdRequest();
        lock (loadingAds)
        {
            loadingAds.Add(new LoadingAdData(ad, loaded, loadFailed));
        }
        ad.LoadAd(request);
    }

    public void Show(Action<IInterstitialAd>? opened, Action<IInterstitialAd>? closed)
    {
        InterstitialAd ad;
        lock (loadedAds)
        {
            if (loadedAds.Count == 0)
            {
                AdLogger.LogWarning("[--AdMob--]  You are trying to show ad that is not loaded. Try loading an ad before showing it");
                return;
            }
            ad = loadedAds[0];
            loadedAds.RemoveAt(0);
            lock (shownAds)
            {
                shownAds.Add(new ShownAdData(ad, opened, closed));
            }
        }
        provider.OnInterstitialAdOpened(this);
        ad.Show();
    }

    public void DestroyLoadedAds()
    {
        lock (loadingAds)
        {
            lock (loadedAds)
            {
                foreach (var entry in loadingAds)
                {
                    entry.ad.Destroy();
                }
                loadingAds.Clear();
                foreach (var ad in loadedAds)
                {
                    ad.Destroy();
                }
                loadedAds.Clear();
            }
        }
    }

    private void OnLoaded(InterstitialAd ad)
    {
        AdLogger.Log(Prefix + "OnLoaded (" + adUnitId + ")");
        LoadingAdData? entry = null;
        lock (loadingAds)
        {
            var index = loadingAds.FindIndex(d => ReferenceEquals(d.ad, ad));
            if (index >= 0)
            {
                entry = loadingAds[index];
                loadingAds.RemoveAt(index);
                lock (loadedAds)
                {
                    loadedAds.Add(ad);
                }
            }
        }
        if (entry is not { } found)
        {
            AdLogger.LogError("[--AdMob--]  Interstitial ad loaded but not found in loadingAds - destroying ad");
            ad.Destroy();
            return;
        }
        retries = 0;
        Callbacks.Invoke(found.loaded, this);
        provider.OnInterstitialAdLoaded(this);
    }

    private void OnAdFailedToLoad(InterstitialAd ad, string message)
    {
        AdLogger.Log(Prefix + "OnAdFailedToLoad (" + adUnitId + ")\n Error: " + message);
        LoadingAdData? entry = null;
        lock (loadingAds)
        {
            var index = loadingAds.FindIndex(d => ReferenceEquals(d.ad, ad));
            if (index >= 0)
            {
                entry = loadingAds[index];
                loadingAds.RemoveAt(index);
            }
        }
        var error = new AdError(adUnitId, message);
        if (entry is { } found)
        {
            Callbacks.Invoke(found.loadFailed, error);
            var settings = provider.adsSettings;
            if (settings is { automaticLoadOnFailedAd: true } && retries < settings.failedLoadRetries)
            {
                retries++;
                Load(found.loaded, found.loadFailed);
            }
        }
        provider.OnInterstitialLoadFailed(error);
    }

    private void OnAdOpening(InterstitialAd ad)
    {
        AdLogger.Log(Prefix + "OnAdOpening (" + adUnitId + ")");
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

    private void OnAdClosed(InterstitialAd ad)
    {
        AdLogger.Log(Prefix + "OnAdClosed (" + adUnitId + ")");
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

    private void OnAdLeavingApplication() => AdLogger.Log(Prefix + "OnAdLeavingApplication (" + adUnitId + ")");

    private void RefuseLoad(Action<AdError>? loadFailed)
    {
        AdLogger.LogError("[--AdMob--]  Interstitial ad (" + adUnitId + ") cannot load before the provider is initialized");
        var error = new AdError(adUnitId, "Ads are not initialized");
        Post(() =>
        {
            Callbacks.Invoke(loadFailed, error);
            provider.OnInterstitialLoadFailed(error);
        });
    }

    private void Post(Action action) => _main.Post(_ => action(), null);
}
