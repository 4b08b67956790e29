/*
 * Plays single gestures against an ad on screen and checks whether it stays up and which
 * notifications follow. One theory builds a rewarded or an interstitial ad, waits until its video
 * is in the wanted state, performs the gesture through bed.input and compares the notifications
 * joined in order.
 */
using BriskWrapper.Platform.Sdk.Ads;
using BriskWrapper.Platform.UI;
using BriskWrapper.TestSupport;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

/// <summary>The ad on screen takes the window's input through its router: which gestures close it or click through.</summary>
public sealed class AdViewInputTests
{
    public static TheoryData<string, bool, string, bool, string> gestures => new()
    {
        // ad, video ended, gesture, still on screen, notifications seen
        { "rewarded", true, "click close", false, "reward closed" },
        { "rewarded", false, "click close", true, "" },            // no close button before the video's end
        { "rewarded", true, "drag close to video", true, "reward" },
        { "rewarded", true, "click learn more", true, "reward" },  // a rewarded ad has no click-through
        { "rewarded", false, "back", false, "closed" },            // closed early, without the reward
        { "interstitial", false, "click learn more", true, "leaving" },
        { "interstitial", true, "click close", false, "closed" },
    };

    [Theory]
    [MemberData(nameof(gestures))]
    public void A_press_and_release_inside_one_frame_acts_on_the_part_under_it(string kind, bool ended, string gesture, bool stillShowing, string expected)
    {
        using var bed = new AdsTestBed(n =>
        {
            // The video length fixes the state: 0.05 seconds is over almost at once, while 600
            // does not run out during the test.
            n.rewardedVideoSeconds = ended ? 0.05 : 600;
            n.interstitialVideoSeconds = ended ? 0.05 : 600;
        });
        var seen = new List<string>();
        void Add(string e)
        {
            lock (seen)
            {
                seen.Add(e);
            }
        }
        FullScreenAd ad;
        if (kind == "rewarded")
        {
            var rewarded = new RewardedAd("unit-r");
            rewarded.onUserEarnedReward += (_, _) => Add("reward");
            ad = rewarded;
        }
        else
        {
            var interstitial = new InterstitialAd("unit-i");
            interstitial.onAdLeavingApplication += (_, _) => Add("leaving");
            ad = interstitial;
        }
        ad.onAdClosed += (_, _) => Add("closed");
        ad.LoadAd(new AdRequest());
        bed.RunUntil(() => ad.isLoaded);
        // One of the two casts gives null, so of these two lines only the one for the ad's own
        // kind shows it.
        bed.harness.OnMain(() => (ad as RewardedAd)?.Show());
        bed.harness.OnMain(() => (ad as InterstitialAd)?.Show());
        // An ended rewarded video must also have granted its reward. Otherwise the gesture could
        // come before it and change the order of notifications.
        bed.RunUntil(() => AdScreen.current is { } p && p.videoEnded == ended && (!ended || kind != "rewarded" || p.rewardGranted));
        // A frame has to pass before the router hands the input to the ad; the check that follows
        // confirms it.
        bed.input.Frame();
        bed.input.router.owner.ShouldBe(InputOwner.Ad);

        var layout = bed.layout;
        switch (gesture)
        {
            case "click close":
                bed.input.Click(layout.closeCenter);
                break;
            case "drag close to video":
                // The press lands on the close button and the release on the video, so it counts
                // as a click on neither.
                bed.input.Drag(layout.closeCenter, RoutedInput.Center(layout.video));
                break;
            case "click learn more":
                bed.input.Click(layout.learnMore);
                break;
            case "back":
                bed.input.Back();
                break;
        }
        // Rows that expect nothing to happen have no event to wait for, so a fixed pause serves
        // all rows.
        bed.Settle();

        (AdScreen.current is not null).ShouldBe(stillShowing);
        lock (seen)
        {
            string.Join(' ', seen).ShouldBe(expected);
        }
        // Takes down the ad in the rows where the gesture left it on screen.
        AdScreen.current?.Close();
    }
}
