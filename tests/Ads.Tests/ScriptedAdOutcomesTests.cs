/*
 * Exercises the simulated ad network directly through InterstitialAd and RewardedAd, without the
 * provider. Each test writes load or show scripts into the simulation before the bed stores it,
 * subscribes to the ad's events, loads, waits, and shows on the main thread. The recorded events
 * are then compared in order, because the order of opening, reward and close is part of what is
 * checked.
 */
using BriskWrapper.Platform.Sdk.Ads;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

/// <summary>
/// What a scenario scripts of the simulated network: fill or no fill per ad unit, and rewarded
/// shows that end by themselves (watched to the end, or closed before the reward).
/// </summary>
public sealed class ScriptedAdOutcomesTests
{
    [Fact]
    public void A_unit_follows_its_own_load_script_and_keeps_its_last_outcome_while_other_units_follow_the_shared_one()
    {
        // Five loads are traced. The shop unit uses "fill", then "no-fill", then repeats "no-fill"
        // as its last outcome. The other unit takes the one shared entry, a timeout, and then
        // falls back to the fill rate of 1, which fills.
        using var bed = new AdsTestBed(n =>
        {
            n.fillRate = 1;
            n.unitLoadScripts["unit-shop"] = ["fill", "no-fill"];
            // The text after the colon becomes the message of the load error.
            n.loadScript.Add("fail:Timeout");
        });
        var answers = new List<string>();
        var units = new[] { "unit-shop", "unit-a", "unit-shop", "unit-shop", "unit-a" };
        for (var i = 0; i < units.Length; i++)
        {
            var unit = units[i];
            var ad = new InterstitialAd(unit);
            // The handlers may run on another thread than the one polling the list, so every
            // access during the run takes the lock.
            ad.onAdLoaded += (_, _) => { lock (answers) answers.Add(unit + " filled"); };
            ad.onAdFailedToLoad += (_, e) => { lock (answers) answers.Add(unit + " " + e.message); };
            ad.LoadAd(new AdRequest());
            var expectedCount = i + 1;
            // Each answer is awaited before the next load, which fixes the order in which the
            // scripts are used up.
            bed.RunUntil(() => { lock (answers) return answers.Count == expectedCount; });
        }
        // Read from the running simulation, so the test does not depend on the wording of the
        // message.
        var noFill = AdNetwork.settings.noFillMessage;

        answers.ShouldBe([
            "unit-shop filled",
            "unit-a Timeout", // the shared script
            "unit-shop " + noFill,
            "unit-shop " + noFill, // the unit's last outcome stays
            "unit-a filled", // shared script used up: the fill rate
        ]);
    }

    [Theory]
    [InlineData("watch", new[] { "opening", "reward coins 10", "closed" })]
    [InlineData("close-early", new[] { "opening", "closed" })]
    public void A_scripted_show_ends_by_itself_with_or_without_the_reward(string outcome, string[] expected)
    {
        // Both rows play the same video: "watch" gives the reward before the close, "close-early"
        // closes without one.
        using var bed = new AdsTestBed(n =>
        {
            n.rewardedVideoSeconds = 0.3;
            n.showScript.Add(outcome);
        });
        var ad = new RewardedAd("unit-r");
        var events = new List<string>();
        void Add(string e) { lock (events) events.Add(e); }
        ad.onAdOpening += (_, _) => Add("opening");
        ad.onAdClosed += (_, _) => Add("closed");
        ad.onUserEarnedReward += (_, r) => Add($"reward {r.type} {r.amount}");
        ad.LoadAd(new AdRequest());
        // The ad has to be loaded before it is shown; loading finishes in later frames.
        bed.RunUntil(() => ad.isLoaded);

        bed.harness.OnMain(ad.Show);
        bed.RunUntil(() => { lock (events) return events.Contains("closed"); });
        // A second close or a late reward would arrive in these frames and break the comparison
        // below.
        bed.Settle();

        events.ShouldBe(expected);
        AdNetwork.isShowingFullScreen.ShouldBeFalse("nobody had to close the ad");
    }

    [Theory]
    // Watched to the end: the video ended before the close.
    [InlineData("watch", new[] { "opening", "closed" }, true, "closed")]
    // Closed before the end, no person needed.
    [InlineData("close-early", new[] { "opening", "closed" }, false, "closed")]
    // The network cannot show it: nothing comes up and the app hears nothing (an interstitial has no failed-to-show notification).
    [InlineData("fail:Renderer crashed", new string[0], false, "failed to show: Renderer crashed")]
    [InlineData("fail", new string[0], false, "failed to show: The ad could not be shown.")]
    public void A_scripted_interstitial_show_ends_by_itself_or_never_comes_up(string outcome, string[] expected, bool videoEnded, string lastResult)
    {
        // Interstitials read interstitialShowScript, a separate list from the showScript of
        // rewarded ads.
        using var bed = new AdsTestBed(n =>
        {
            n.interstitialVideoSeconds = 0.3;
            n.interstitialShowScript.Add(outcome);
        });
        // Bridge events are process-wide and are matched by unit name, so a random suffix keeps
        // shows of other units out of the results.
        var unit = "unit-i-" + Guid.NewGuid().ToString("N")[..6];
        var ad = new InterstitialAd(unit);
        var events = new List<string>();
        void Add(string e) { lock (events) events.Add(e); }
        ad.onAdOpening += (_, _) => Add("opening");
        ad.onAdClosed += (_, _) => Add("closed");
        var results = new List<string>();
        // Keeps the part of a show's summary that follows the unit name. For "Ads.Show ->
        // unit-i-ab12cd closed" the first slice drops the arrow prefix and the second drops the
        // name and its space, leaving "closed".
        void Record(BriskWrapper.Platform.Inspector.BridgeEvent e)
        {
            if (e.summary.StartsWith("Ads.Show -> " + unit + " ", StringComparison.Ordinal))
            {
                lock (results) results.Add(e.summary["Ads.Show -> ".Length..][(unit.Length + 1)..]);
            }
        }
        // The event is static and would keep calling this handler after the test, hence the
        // removal in the finally block.
        BriskWrapper.Platform.Inspector.Bridge.emitted += Record;
        try
        {
            ad.LoadAd(new AdRequest());
            bed.RunUntil(() => ad.isLoaded);
            AdPlayback? playback = null;

            bed.harness.OnMain(ad.Show);
            bed.RunUntil(() =>
            {
                // The first playback seen is kept, because a show that closes by itself leaves the
                // screen before the assertions run. A failed show puts none there, so it stays
                // null.
                playback ??= AdScreen.current;
                lock (results) return results.Contains(lastResult);
            });
            bed.Settle();

            events.ShouldBe(expected);
            // A failed show raises no event on the ad, so its outcome can be read only from the
            // bridge.
            results[^1].ShouldBe(lastResult);
            AdNetwork.isShowingFullScreen.ShouldBeFalse();
            (playback?.videoEnded ?? false).ShouldBe(videoEnded);
            (playback is not null).ShouldBe(expected.Length > 0, "an ad came up only when the show did not fail");
        }
        finally
        {
            BriskWrapper.Platform.Inspector.Bridge.emitted -= Record;
        }
    }

    [Fact]
    public void Interstitials_past_their_script_wait_for_the_user_and_rewarded_scripts_do_not_reach_them()
    {
        // The rewarded "fail" is a trap: if interstitials read that list, the first show would
        // fail and its close would not arrive.
        using var bed = new AdsTestBed(n =>
        {
            n.interstitialVideoSeconds = 0.2;
            n.showScript.Add("fail");
            n.interstitialShowScript.Add("watch");
        });
        // The first pass uses up the single "watch" entry; the second finds the script empty and
        // has to wait for the user.
        foreach (var waitsForUser in new[] { false, true })
        {
            var ad = new InterstitialAd("unit-i");
            var closed = new TaskCompletionSource();
            ad.onAdClosed += (_, _) => closed.TrySetResult();
            ad.LoadAd(new AdRequest());
            bed.RunUntil(() => ad.isLoaded);
            bed.harness.OnMain(ad.Show);
            // Either sign ends the wait. On the first pass the video may be seen as ended just
            // before the scripted close, and the frames that follow let that close arrive.
            bed.RunUntil(() => closed.Task.IsCompleted || AdScreen.current?.videoEnded == true);
            bed.Settle();

            closed.Task.IsCompleted.ShouldBe(!waitsForUser, waitsForUser ? "the script is used up: the ad waits for its close button" : "the scripted show closed by itself");
            AdNetwork.isShowingFullScreen.ShouldBe(waitsForUser);
            // Takes the waiting ad off the screen on the second pass; on the first there is
            // nothing left to close.
            AdScreen.current?.Close();
            bed.Settle();
        }
    }
}
