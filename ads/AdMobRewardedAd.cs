using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Ads;

namespace Modules.Ads;

/// <summary>
/// One rewarded ad unit over the network's rewarded ads. Notifications of the network arrive on
/// its thread; each is recorded there and handled on the main thread at the next frame, so every
/// callback and event reaches its user on the main thread. Locks are taken in the order
/// loadingAds, loadedAds, shownAds, never more than two at once.
/// </summary>
public sealed class AdMobRewardedAd : IRewardedAd
{
    /// <summary>Where a rewarded ad on screen stands between its two ending notifications.</summary>
    public enum Status
    {
        Shown = 0,
        Rewarded = 1,
        Closed = 2,
    }

    public readonly record struct LoadingAdData(RewardedAd ad, Action<IRewardedAd>? loaded, Action<AdError>? loadFailed);

    public readonly record struct ShownAdData(
        RewardedAd ad,
        Action<IRewardedAd>? opened,
        Action<IRewardedAd>? closed,
        Action<AdReward>? rewardEarned,
        Status status);

    private const string Prefix = "[--AdMob--]  AdMobRewardedAd.";

    internal readonly List<LoadingAdData> loadingAds = new();
    internal readonly List<RewardedAd> loadedAds = new();
    internal readonly List<ShownAdData> shownAds = new();
    private readonly SynchronizationContext _main;

    /// <summary>Create on the main thread: the network's notifications are handed to its loop.</summary>
    public AdMobRewardedAd(string adUnitId, AdMobProvider provider)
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

    public void Load(Action<IRewardedAd>? loaded, Action<AdError>? loadFailed)
    {
        if (provider.adsSettings is null)
        {
            RefuseLoad(loadFailed);
            return;
        }
        var ad = new RewardedAd(adUnitId);
        ad.onAdLoaded += (sender, _) => Post(() => OnLoaded((RewardedAd)sender!));
        ad.onAdFailedToLoad += (sender, e) => Post(() => OnAdFailedToLoad((RewardedAd)sender!, e.message));
        ad.onAdOpening += (sender, _) => Post(() => OnAdOpening((RewardedAd)sender!));
        ad.onAdClosed += (sender, _) => Post(() => OnAdClosed((RewardedAd)sender!));
        ad.onUserEarnedReward += (sender, e) => Post(() => OnUserEarnedReward((RewardedAd)sender!, e.type, e.amount));
        ad.onAdFailedToShow += (sender, e) => Post(() => OnAdFailedToShow((RewardedAd)sender!, e.message));
        var request = provider.CreateAdRequest();
        lock (loadingAds)
        {
            loadingAds.Add(new LoadingAdData(ad, loaded, loadFailed));
        }
        ad.LoadAd(request);
    }

    public void Show(Action<IRewardedAd>? opened, Action<IRewardedAd>? closed, Action<AdReward>? rewardEarned)
    {
        RewardedAd ad;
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
                shownAds.Add(new ShownAdData(ad, opened, closed, rewardEarned, Status.Shown));
            }
        }
        provider.OnRewardedAdOpened(this);
        ad.Show();
    }

    public void DestroyAllAds()
    {
        lock (loadingAds)
        {
            lock (loadedAds)
            {
                loadingAds.Clear();
                loadedAds.Clear();
            }
        }
    }

    private void OnLoaded(RewardedAd ad)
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
            AdLogger.LogError("[--AdMob--]  Rewarded ad loaded but not found in loadingAds");
            return;
        }
        retries = 0;
        Callbacks.Invoke(found.loaded, this);
        provider.OnRewardedLoaded(this);
    }

    private void OnAdFailedToLoad(RewardedAd ad, string message)
    {
        AdLogger.LogError(Prefix + "OnAdFailedToLoad (" + adUnitId + ")\n Error: " + message);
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
        provider.OnRewardedLoadFailed(error);
    }

    private void OnAdOpening(RewardedAd ad)
    {
        AdLogger.Log(Prefix + "OnAdOpening (" + adUnitId + ")");
        ShownAdData? entry;
        lock (shownAds)
        {
            entry = Find(ad);
        }
        if (entry is { } found)
        {
            Callbacks.Invoke(found.opened, this);
        }
    }

    private void OnAdClosed(RewardedAd ad)
    {
        AdLogger.Log(Prefix + "OnAdClosed (" + adUnitId + ")");
        var entry = Advance(ad, Status.Closed);
        if (entry is { } found)
        {
            Callbacks.Invoke(found.closed, this);
        }
        provider.OnRewardedAdClosed(this);
    }

    private void OnUserEarnedReward(RewardedAd ad, string type, double amount)
    {
        AdLogger.Log(Prefix + "OnUserEarnedReward (" + adUnitId + ")");
        var entry = Advance(ad, Status.Rewarded);
        var reward = new AdReward(adUnitId, type, amount);
        if (entry is { } found)
        {
            Callbacks.Invoke(found.rewardEarned, reward);
        }
        provider.OnReward(reward);
    }

    /// <summary>
    /// A show the network could not carry out ends as a close without a reward, so that whoever
    /// waits for the close (the web view is hidden meanwhile) is not left waiting for ever.
    /// </summary>
    private void OnAdFailedToShow(RewardedAd ad, string message)
    {
        ShownAdData? entry = null;
        lock (shownAds)
        {
            var index = shownAds.FindIndex(d => ReferenceEquals(d.ad, ad));
            if (index >= 0)
            {
                entry = shownAds[index];
                shownAds.RemoveAt(index);
            }
        }
        if (entry is not { } found)
        {
            AdLogger.LogError(Prefix + "OnAdFailedToShow (" + adUnitId + ")\n Error: " + message);
            return;
        }
        AdLogger.LogError(Prefix + "OnAdFailedToShow (" + adUnitId + ")\n Error: " + message
            + "\n The show ends as closed" + (found.status == Status.Rewarded ? "" : " without a reward"));
        if (found.status == Status.Closed)
        {
            return;
        }
        Callbacks.Invoke(found.closed, this);
        provider.OnRewardedAdClosed(this);
    }

    /// <summary>
    /// Records one of the two ending notifications of an ad on screen: the first leaves the entry
    /// with that status, the second removes it. Returns the entry as it was, or null when untracked.
    /// </summary>
    private ShownAdData? Advance(RewardedAd ad, Status reached)
    {
        lock (shownAds)
        {
            var index = shownAds.FindIndex(d => ReferenceEquals(d.ad, ad));
            if (index < 0)
            {
                return null;
            }
            var entry = shownAds[index];
            if (entry.status == Status.Shown)
            {
                shownAds[index] = entry with { status = reached };
            }
            else
            {
                shownAds.RemoveAt(index);
            }
            return entry;
        }
    }

    private ShownAdData? Find(RewardedAd ad)
    {
        var index = shownAds.FindIndex(d => ReferenceEquals(d.ad, ad));
        return index >= 0 ? shownAds[index] : null;
    }

    private void RefuseLoad(Action<AdError>? loadFailed)
    {
        AdLogger.LogError("[--AdMob--]  Rewarded ad (" + adUnitId + ") cannot load before the provider is initialized");
        var error = new AdError(adUnitId, "Ads are not initialized");
        Post(() =>
        {
            Callbacks.Invoke(loadFailed, error);
            provider.OnRewardedLoadFailed(error);
        });
    }

    private void Post(Action action) => _main.Post(_ => action(), null);
}
