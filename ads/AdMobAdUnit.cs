using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Ads;

namespace Modules.Ads;

/// <summary>
/// What the two kinds of ad-unit object share: the requested and loaded ads of one ad-unit id,
/// the load with its automatic retries, and the move of every network notification to the main
/// thread. The network raises its notifications on its own thread; each is recorded there and
/// handled on the main thread at the next frame. Locks are taken in the order loadingAds,
/// loadedAds, shownAds, never more than two at once.
/// </summary>
public abstract class AdMobAdUnit<TAd, TUnit>
    where TAd : FullScreenAd
    where TUnit : class
{
    public readonly record struct LoadingAdData(TAd ad, Action<TUnit>? loaded, Action<AdError>? loadFailed);

    internal readonly List<LoadingAdData> loadingAds = new();
    internal readonly List<TAd> loadedAds = new();

    protected AdMobAdUnit(string adUnitId, AdMobProvider provider)
    {
        this.adUnitId = adUnitId;
        this.provider = provider;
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

    /// <summary>"AdMobRewardedAd" or "AdMobInterstitialAd", as the log lines name the object.</summary>
    protected abstract string logName { get; }

    /// <summary>This object as its interface, for the callbacks.</summary>
    protected abstract TUnit unit { get; }

    /// <summary>Requests one more ad; <paramref name="loaded"/> or <paramref name="loadFailed"/> is called once for it.</summary>
    public void Load(Action<TUnit>? loaded, Action<AdError>? loadFailed)
    {
        if (provider.adsSettings is null)
        {
            RefuseLoad(loadFailed);
            return;
        }
        var ad = CreateAd();
        ad.onAdLoaded += (sender, _) => MainThread.Post(() => OnLoaded((TAd)sender!));
        ad.onAdFailedToLoad += (sender, e) => MainThread.Post(() => OnAdFailedToLoad((TAd)sender!, e.message));
        ad.onAdOpening += (sender, _) => MainThread.Post(() => OnAdOpening((TAd)sender!));
        ad.onAdClosed += (sender, _) => MainThread.Post(() => OnAdClosed((TAd)sender!));
        var request = provider.CreateAdRequest();
        lock (loadingAds)
        {
            loadingAds.Add(new LoadingAdData(ad, loaded, loadFailed));
        }
        ad.LoadAd(request);
    }

    /// <summary>A new network ad for this unit, with the notifications of its own kind subscribed.</summary>
    protected abstract TAd CreateAd();

    protected abstract void OnAdOpening(TAd ad);

    protected abstract void OnAdClosed(TAd ad);

    /// <summary>The loaded notification of an ad that is no longer tracked.</summary>
    protected abstract void OnLoadedUntracked(TAd ad);

    /// <summary>Logs a failed load at the level of its kind.</summary>
    protected abstract void LogFailedToLoad(string line);

    protected abstract void NotifyLoaded();

    protected abstract void NotifyLoadFailed(AdError error);

    /// <summary>
    /// Takes the oldest loaded ad and, still under the loadedAds lock, records it as shown with
    /// <paramref name="recordShown"/> (which takes the shownAds lock). False, after the warning,
    /// when nothing is loaded.
    /// </summary>
    protected bool TakeOldestLoaded(Action<TAd> recordShown, out TAd? ad)
    {
        lock (loadedAds)
        {
            if (loadedAds.Count == 0)
            {
                AdLogger.LogWarning("[--AdMob--]  You are trying to show ad that is not loaded. Try loading an ad before showing it");
                ad = null;
                return false;
            }
            ad = loadedAds[0];
            loadedAds.RemoveAt(0);
            recordShown(ad);
            return true;
        }
    }

    /// <summary>Empties the requested and loaded lists; <paramref name="drop"/> sees every ad dropped.</summary>
    protected void DropLoadingAndLoaded(Action<TAd>? drop)
    {
        lock (loadingAds)
        {
            lock (loadedAds)
            {
                foreach (var entry in loadingAds)
                {
                    drop?.Invoke(entry.ad);
                }
                loadingAds.Clear();
                foreach (var ad in loadedAds)
                {
                    drop?.Invoke(ad);
                }
                loadedAds.Clear();
            }
        }
    }

    private void OnLoaded(TAd ad)
    {
        AdLogger.Log("[--AdMob--]  " + logName + ".OnLoaded (" + adUnitId + ")");
        if (TakeLoading(ad, moveToLoaded: true) is not { } found)
        {
            OnLoadedUntracked(ad);
            return;
        }
        retries = 0;
        Callbacks.Invoke(found.loaded, unit);
        NotifyLoaded();
    }

    private void OnAdFailedToLoad(TAd ad, string message)
    {
        LogFailedToLoad("[--AdMob--]  " + logName + ".OnAdFailedToLoad (" + adUnitId + ")\n Error: " + message);
        var entry = TakeLoading(ad, moveToLoaded: false);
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
        NotifyLoadFailed(error);
    }

    /// <summary>
    /// Removes the request entry of <paramref name="ad"/> (null when it is not tracked) and, for a
    /// loaded ad, appends the ad to loadedAds while the loadingAds lock is still held.
    /// </summary>
    private LoadingAdData? TakeLoading(TAd ad, bool moveToLoaded)
    {
        lock (loadingAds)
        {
            var index = loadingAds.FindIndex(d => ReferenceEquals(d.ad, ad));
            if (index < 0)
            {
                return null;
            }
            var entry = loadingAds[index];
            loadingAds.RemoveAt(index);
            if (moveToLoaded)
            {
                lock (loadedAds)
                {
                    loadedAds.Add(ad);
                }
            }
            return entry;
        }
    }

    private void RefuseLoad(Action<AdError>? loadFailed)
    {
        AdLogger.LogError("[--AdMob--]  " + logName + " (" + adUnitId + ") cannot load before the provider is initialized");
        var error = new AdError(adUnitId, "Ads are not initialized");
        MainThread.Post(() =>
        {
            Callbacks.Invoke(loadFailed, error);
            NotifyLoadFailed(error);
        });
    }
}
