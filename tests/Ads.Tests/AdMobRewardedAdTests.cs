/*
 * Covers the life of a rewarded ad in AdMobRewardedAd, from load to show to the two endings,
 * reward and close, which can come in either order. LoadedUnit gives a started provider and a unit
 * with one loaded ad, and Subscribe notes the provider events in bed.seen next to the per-call
 * callbacks. The tests then compare bed.seen with the expected order and look at shownAds, where a
 * shown ad has an entry with its status.
 */
using BriskWrapper.Platform.Sdk.Ads;
using Modules.Ads;
using Shouldly;
using Xunit;
using Status = Modules.Ads.AdMobRewardedAd.Status;

namespace BriskWrapper.Tests;

public sealed class AdMobRewardedAdTests
{
    /// <summary>
    /// The last column is the status while the other ending is still due: Rewarded when the reward
    /// came first, Closed when the close did.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "event:opened", "opened", "reward", "event:reward", "closed", "event:closed" }, Status.Rewarded)]
    [InlineData(true, new[] { "event:opened", "opened", "closed", "event:closed", "reward", "event:reward" }, Status.Closed)]
    public void Reward_and_close_in_either_order_both_reach_the_caller(bool closeFirst, string[] expected, Status between)
    {
        using var bed = new AdsTestBed(n => n.rewardAfterClose = closeFirst);
        var (provider, unit) = LoadedUnit(bed);
        Subscribe(bed, provider);
        // The first of the two ending notifications leaves the entry with its status.
        var statusAfterFirst = new List<Status>();
        // Runs inside the callback of the first ending, the only moment when the status between
        // the two can be seen.
        void RecordEntry() => statusAfterFirst.AddRange(unit.shownAds.Select(e => e.status));
        AdReward? reward = null;

        bed.harness.OnMain(() => unit.Show(
            bed.Note<IRewardedAd>("opened"),
            ad => { bed.Note<IRewardedAd>("closed")(ad); if (closeFirst) RecordEntry(); },
            r => { reward = r; bed.Note<AdReward>("reward")(r); if (!closeFirst) RecordEntry(); }));
        bed.PlayToEndAndClose();
        bed.RunUntil(() => bed.seen.Count == expected.Length);

        // A single value also proves that the entry was still there after the first ending; had it
        // been removed early, the list would be empty.
        statusAfterFirst.ShouldBe([between]);
        bed.seen.ShouldBe(expected);
        reward.ShouldBe(new AdReward(unit.adUnitId, "coins", 10));
        // With both endings delivered the entry is gone.
        unit.shownAds.ShouldBeEmpty();
        bed.ShouldAllBeOnMainThread();
    }

    [Fact]
    public void Two_shows_with_one_ad_show_it_once_and_never_call_the_second_callers()
    {
        using var bed = new AdsTestBed();
        var (provider, unit) = LoadedUnit(bed);
        var opened = 0;
        provider.rewardedOpened += _ => opened++;

        // Both shows run in one action. The first takes the only loaded ad, so the second finds
        // none, logs the warning and drops its callbacks.
        bed.harness.OnMain(() =>
        {
            unit.Show(null, bed.Note<IRewardedAd>("first closed"), bed.Note<AdReward>("first reward"));
            unit.Show(bed.Note<IRewardedAd>("second opened"), bed.Note<IRewardedAd>("second closed"), bed.Note<AdReward>("second reward"));
        });
        bed.log.Contains("WARNING:  [--AdMob--]  You are trying to show ad that is not loaded. Try loading an ad before showing it").ShouldBeTrue();
        bed.PlayToEndAndClose();
        bed.RunUntil(() => bed.seen.Contains("first closed"));
        // Extra time for a stray callback of the second show to turn up before the list is
        // compared.
        bed.Settle();

        bed.seen.ShouldBe(["first reward", "first closed"]);
        opened.ShouldBe(1);
        AdScreen.current.ShouldBeNull();
        bed.ShouldAllBeOnMainThread();
    }

    [Fact]
    public void A_show_the_network_cannot_carry_out_ends_as_closed_without_a_reward()
    {
        // The scripted entry makes the network refuse the next show with the message after the
        // colon.
        using var bed = new AdsTestBed(n => n.showScript.Add("fail:No renderer"));
        var (provider, unit) = LoadedUnit(bed);
        Subscribe(bed, provider);

        bed.harness.OnMain(() => unit.Show(bed.Note<IRewardedAd>("opened"), bed.Note<IRewardedAd>("closed"), bed.Note<AdReward>("reward")));
        bed.RunUntil(() => bed.seen.Contains("event:closed"));
        bed.Settle();

        // The opened event is raised although the show fails, but the caller's opened callback is
        // not. The caller still gets closed, so code waiting for the end of the show can go on.
        bed.seen.ShouldBe(["event:opened", "closed", "event:closed"]);
        unit.shownAds.ShouldBeEmpty();
        bed.log.Contains("AdMobRewardedAd.OnAdFailedToShow (" + unit.adUnitId + ")\n Error: No renderer\n The show ends as closed without a reward",
            BriskWrapper.Platform.LogSeverity.Error).ShouldBeTrue();
        bed.ShouldAllBeOnMainThread();
    }

    [Fact]
    public void An_ad_closed_before_its_video_ends_is_closed_without_a_reward()
    {
        // A 30 second video cannot reach its end before CloseEarly, so no reward is granted.
        using var bed = new AdsTestBed(n => n.rewardedVideoSeconds = 30);
        var (provider, unit) = LoadedUnit(bed);
        Subscribe(bed, provider);

        bed.harness.OnMain(() => unit.Show(null, bed.Note<IRewardedAd>("closed"), bed.Note<AdReward>("reward")));
        bed.CloseEarly();
        bed.RunUntil(() => bed.seen.Contains("event:closed"));
        bed.Settle();

        // The show was given null for its opened callback, which is why only the event appears for
        // the opening.
        bed.seen.ShouldBe(["event:opened", "closed", "event:closed"]);
        // The entry stays with status Closed, because a close without a reward looks the same as
        // one whose reward is still to come.
        unit.shownAds.Single().status.ShouldBe(Status.Closed);
    }

    [Fact]
    public void Destroying_every_ad_during_a_load_drops_the_answer()
    {
        using var bed = new AdsTestBed();
        var provider = bed.StartedProvider();
        var unit = (AdMobRewardedAd)provider.GetRewarded("r-destroy");
        Subscribe(bed, provider);

        bed.harness.OnMain(() =>
        {
            unit.Load(bed.Note<IRewardedAd>("loaded"), bed.Note<AdError>("failed"));
            unit.DestroyAllAds();
        });
        // The OnLoaded log line is the sign that the network has answered; no callback could
        // serve, as none is expected.
        bed.RunUntil(() => bed.log.Contains("AdMobRewardedAd.OnLoaded (r-destroy)"));
        bed.Settle();

        // The answer finds no entry in loadingAds, so it is logged as an error and reaches neither
        // callbacks nor events.
        bed.log.Contains("ERROR:  [--AdMob--]  Rewarded ad loaded but not found in loadingAds", BriskWrapper.Platform.LogSeverity.Error).ShouldBeTrue();
        unit.loadedAdsCount.ShouldBe(0);
        bed.seen.ShouldBeEmpty();
    }

    /// <summary>
    /// Returns only when the unit holds a loaded ad. The load gets null callbacks, so it leaves
    /// nothing in bed.seen through them.
    /// </summary>
    internal static (AdMobProvider provider, AdMobRewardedAd unit) LoadedUnit(AdsTestBed bed, string id = "r-unit")
    {
        var provider = bed.StartedProvider();
        var unit = (AdMobRewardedAd)provider.GetRewarded(id);
        bed.harness.OnMain(() => unit.Load(null, null));
        bed.RunUntil(() => unit.isLoaded);
        return (provider, unit);
    }

    /// <summary>
    /// The event: prefix keeps the provider's events apart from the per-call callbacks, which are
    /// noted without it.
    /// </summary>
    private static void Subscribe(AdsTestBed bed, AdMobProvider provider)
    {
        provider.rewardedOpened += bed.Note<IRewardedAd>("event:opened");
        provider.rewardedClosed += bed.Note<IRewardedAd>("event:closed");
        provider.rewardEarned += bed.Note<AdReward>("event:reward");
        provider.rewardedLoaded += bed.Note<IRewardedAd>("event:loaded");
    }
}
