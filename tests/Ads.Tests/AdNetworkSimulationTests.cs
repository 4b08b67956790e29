/*
 * Tests the simulated ad SDK on its own, without the provider and units built on it. Scripts and
 * rates set through AdsTestBed decide how loads and shows turn out, and the tests listen directly
 * to the ad objects' events. Load answers come on the SDK thread, so the handlers and the waiting
 * code lock the list they share. LoadedRewarded prepares an ad whose events are written to a list
 * as short texts.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Ads;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public sealed class AdNetworkSimulationTests
{
    [Fact]
    public void Start_reports_every_adapter_in_order_through_the_callers_context()
    {
        // The delay leaves a gap in which the status can be seen to be still missing.
        using var bed = new AdsTestBed(n => n.startDelaySeconds = 0.05);
        InitializationStatus? status = null;
        var thread = 0;
        bed.harness.OnMain(() => MobileAds.Initialize(s =>
        {
            status = s;
            thread = Environment.CurrentManagedThreadId;
        }));
        // Initialize returns before the answer exists; the callback comes later through the main
        // thread.
        status.ShouldBeNull();
        bed.RunUntil(() => status is not null);

        status!.GetAdapterStatusMap().Select(e => (e.Key, e.Value)).ShouldBe(new[]
        {
            ("Sim.AppLovinAdapter", AdapterState.Ready),
            ("Sim.IronSourceAdapter", AdapterState.NotReady),
            ("Sim.TouchlineAdapter", AdapterState.Ready),
        });
        thread.ShouldBe(bed.mainThreadId);
        MobileAds.isInitialized.ShouldBeTrue();
    }

    [Fact]
    public void Loads_follow_the_script_then_the_fill_rate_and_answer_on_the_sdk_thread()
    {
        using var bed = new AdsTestBed(n =>
        {
            // With a fill rate of 0 a load succeeds only if the script says so. Two entries for
            // three loads leave the last one to the rate.
            n.fillRate = 0;
            n.noFillMessage = "Nothing to show.";
            n.loadScript.AddRange(["fill", "fail:Timeout"]);
        });
        var answers = new List<(string outcome, int thread)>();
        var ads = Enumerable.Range(0, 3).Select(_ => new InterstitialAd("unit-1")).ToList();
        foreach (var ad in ads)
        {
            ad.onAdLoaded += (_, _) => { lock (answers) answers.Add(("loaded", Environment.CurrentManagedThreadId)); };
            ad.onAdFailedToLoad += (_, e) => { lock (answers) answers.Add((e.message, Environment.CurrentManagedThreadId)); };
            // LoadAd is called straight from the test, not through OnMain, yet the answers still
            // come on the SDK thread.
            ad.LoadAd(new AdRequest([new KeyValuePair<string, string>("npa", "1")]));
        }
        bed.RunUntil(() => { lock (answers) return answers.Count == 3; });

        // The script serves in load order: "fill" gives loaded, "fail:Timeout" gives its message,
        // and the third load, past the script's end, fails with noFillMessage.
        answers.Select(a => a.outcome).ShouldBe(["loaded", "Timeout", "Nothing to show."]);
        answers.ShouldAllBe(a => a.thread == SdkThread.managedThreadId);
        ads.Select(a => a.isLoaded).ShouldBe([true, false, false]);
        AdNetwork.requests.Count.ShouldBe(3);
        AdNetwork.requests.ShouldAllBe(r => r.adUnitId == "unit-1" && r.format == AdFormat.Interstitial && r.request.extras["npa"] == "1");
    }

    /// <summary>
    /// The setting swaps only the last two notifications; the opening stays first and the reward is
    /// paid in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "opening", "reward coins 10", "closed" })]
    [InlineData(true, new[] { "opening", "closed", "reward coins 10" })]
    public void A_rewarded_video_played_to_the_end_pays_its_reward(bool rewardAfterClose, string[] expected)
    {
        using var bed = new AdsTestBed(n => n.rewardAfterClose = rewardAfterClose);
        var ad = LoadedRewarded(bed, out var events);

        bed.harness.OnMain(ad.Show);
        // The ad must be on screen before there is a playback to run to its end.
        bed.RunUntil(() => AdNetwork.isShowingFullScreen);
        var playback = bed.PlayToEndAndClose();

        playback.rewardGranted.ShouldBeTrue();
        bed.RunUntil(() => { lock (events) return events.Count == 3; });
        events.ShouldBe(expected);
        AdNetwork.isShowingFullScreen.ShouldBeFalse();
        // Showing uses the ad up, so the same object is no longer loaded.
        ad.isLoaded.ShouldBeFalse();
    }

    [Fact]
    public void A_rewarded_video_closed_before_its_end_pays_nothing()
    {
        using var bed = new AdsTestBed(n => n.rewardedVideoSeconds = 30);
        var ad = LoadedRewarded(bed, out var events);

        bed.harness.OnMain(ad.Show);
        bed.CloseEarly();
        bed.RunUntil(() => { lock (events) return events.Contains("closed"); });
        // A late reward would arrive in this time and break the comparison.
        bed.Settle();

        events.ShouldBe(["opening", "closed"]);
    }

    [Fact]
    public void Rewarded_shows_that_cannot_be_carried_out_are_reported_as_failed()
    {
        // The script has one entry, so it is spent on the first ad's show and the second ad opens
        // normally.
        using var bed = new AdsTestBed(n => n.showScript.Add("fail:Renderer crashed"));
        var first = LoadedRewarded(bed, out var firstEvents);
        var second = LoadedRewarded(bed, out var secondEvents);

        bed.harness.OnMain(first.Show);
        bed.harness.OnMain(second.Show);
        bed.RunUntil(() => AdNetwork.isShowingFullScreen);
        // Shows the same ad again while it is on screen. This must be reported as a failure and
        // must not disturb the running show.
        bed.harness.OnMain(second.Show);
        bed.PlayToEndAndClose();
        // Four notifications are due: opening, the failed second show, the reward and the close.
        bed.RunUntil(() => { lock (secondEvents) return secondEvents.Count == 4; });

        firstEvents.ShouldBe(["failed to show: Renderer crashed"]);
        // Where the failure falls among the others is left open, so the order is ignored here and
        // the next check fixes only that the reward precedes the close.
        secondEvents.ShouldBe(["opening", "failed to show: The ad has already been shown.", "reward coins 10", "closed"], ignoreOrder: true);
        secondEvents.IndexOf("reward coins 10").ShouldBeLessThan(secondEvents.IndexOf("closed"));
    }

    [Fact]
    public void An_interstitial_click_through_leaves_the_application_and_a_destroyed_one_is_never_shown()
    {
        using var bed = new AdsTestBed();
        var shown = new InterstitialAd("unit-2");
        var destroyed = new InterstitialAd("unit-2");
        var events = new List<string>();
        shown.onAdLeavingApplication += (_, _) => { lock (events) events.Add("leaving"); };
        shown.onAdClosed += (_, _) => { lock (events) events.Add("closed"); };
        // This handler should not run; its text would show up in the final comparison if the
        // destroyed ad opened.
        destroyed.onAdOpening += (_, _) => { lock (events) events.Add("destroyed ad opened"); };
        shown.LoadAd(new AdRequest());
        destroyed.LoadAd(new AdRequest());
        bed.RunUntil(() => shown.isLoaded && destroyed.isLoaded);

        destroyed.Destroy();
        // The destroyed ad is shown first, so if it did open it would take the screen before the
        // other one.
        bed.harness.OnMain(destroyed.Show);
        bed.harness.OnMain(shown.Show);
        bed.RunUntil(() => AdScreen.current is not null);
        AdScreen.current!.ad.ShouldBeSameAs(shown);
        bed.input.Click(bed.layout.video); // the interstitial's video clicks through
        bed.PlayToEndAndClose();
        bed.RunUntil(() => { lock (events) return events.Contains("closed"); });
        bed.Settle();

        events.ShouldBe(["leaving", "closed"]);
        destroyed.wasShown.ShouldBeFalse();
        AdNetwork.isShowingFullScreen.ShouldBeFalse();
    }

    /// <summary>
    /// Returns an ad that has finished loading, together with its event list. The list is still
    /// being written to after the return, so a caller that polls it has to lock it.
    /// </summary>
    private static RewardedAd LoadedRewarded(AdsTestBed bed, out List<string> events)
    {
        var ad = new RewardedAd("unit-r");
        // A local function cannot capture an out parameter, so the handlers write to this local
        // and the same list is handed out at the end.
        var seen = new List<string>();
        void Add(string e) { lock (seen) seen.Add(e); }
        ad.onAdOpening += (_, _) => Add("opening");
        ad.onAdClosed += (_, _) => Add("closed");
        ad.onUserEarnedReward += (_, r) => Add($"reward {r.type} {r.amount}");
        ad.onAdFailedToShow += (_, e) => Add("failed to show: " + e.message);
        ad.LoadAd(new AdRequest());
        bed.RunUntil(() => ad.isLoaded);
        events = seen;
        return ad;
    }
}
