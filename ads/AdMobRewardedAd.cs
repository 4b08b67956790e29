using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Ads;

namespace Modules.Ads;

/// <summary>
/// One rewarded ad unit over the network's rewarded ads; every callback and event reaches its
/// user on the main thread. An ad on screen ends with a close and a reward notification in
/// either order; its entry's status remembers the first so that the second still finds it.
/// </summary>
public sealed class AdMobRewardedAd : AdMobAdUnit<RewardedAd, IRewardedAd>, IRewardedAd
{
    /// <summary>Where a rewarded ad on screen stands between its two ending notifications.</summary>
    public enum Status
    {
        Shown = 0,
        Rewarded = 1,
        Closed = 2,
    }

    public readonly record struct ShownAdData(
        RewardedAd ad,
        Action<IRewardedAd>? opened,
        Action<IRewardedAd>? closed,
        Action<AdReward>? rewardEarned,
        Status status);

    private const string Prefix = "[--AdMob--]  AdMobRewardedAd.";

    internal readonly List<ShownAdData> shownAds = new();

    public AdMobRewardedAd(string adUnitId, AdMobProvider provider)
        : base(adUnitId, provider)
    {
    }

    protected override string logName => "AdMobRewardedAd";

    protected override IRewardedAd unit => this;

    public void Show(Action<IRewardedAd>? opened, Action<IRewardedAd>? closed, Action<AdReward>? rewardEarned)
    {
        var taken = TakeOldestLoaded(ad =>
        {
            lock (shownAds)
            {
                shownAds.Add(new ShownAdData(ad, opened, closed, rewardEarned, Status.Shown));
            }
        }, out var shown);
        if (!taken)
        {
            return;
        }
        provider.OnRewardedAdOpened(this);
        shown!.Show();
    }

    /// <summary>Forgets every requested and loaded ad of the unit; ads on screen run to their end.</summary>
    public void DestroyAllAds() => DropLoadingAndLoaded(null);

    protected override RewardedAd CreateAd()
    {
        var ad = new RewardedAd(adUnitId);
        ad.onUserEarnedReward += (sender, e) => MainThread.Post(() => OnUserEarnedReward((RewardedAd)sender!, e.type, e.amount));
        ad.onAdFailedToShow += (sender, e) => MainThread.Post(() => OnAdFailedToShow((RewardedAd)sender!, e.message));
        return ad;
    }

    protected override void OnLoadedUntracked(RewardedAd ad) =>
        AdLogger.LogError("[--AdMob--]  Rewarded ad loaded but not found in loadingAds");

    protected override void LogFailedToLoad(string line) => AdLogger.LogError(line);

    protected override void NotifyLoaded() => provider.OnRewardedLoaded(this);

    protected override void NotifyLoadFailed(AdError error) => provider.OnRewardedLoadFailed(error);

    protected override void OnAdOpening(RewardedAd ad)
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

    protected override void OnAdClosed(RewardedAd ad)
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
}
