/*
 * Drives AdMobRewardedAd and AdMobInterstitialAd through loads whose outcomes are scripted in the
 * simulated network, and counts callbacks, requests and the unit's retries. Each test sets up the
 * script and the retry settings in the bed, starts a provider, and loads on the main thread. It
 * then waits for the expected callbacks and runs some more frames, so that a surplus retry would
 * show up in the counts.
 */
using BriskWrapper.Platform.Sdk.Ads;
using Modules.Ads;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

/// <summary>Automatic retries of failed loads, for both kinds of unit.</summary>
public sealed class RetryTests
{
    /// <summary>
    /// With a limit of 2 and three failures, the first request and both retries fail: three failed
    /// calls, three requests, retries left at 2, and the scripted "fill" is not reached. With
    /// "fail", "fill" the one retry succeeds, and the success sets the count back to 0.
    /// </summary>
    [Theory]
    // kind, automatic, limit, outcomes of the requests, failed calls, requests, loaded calls, retries at the end
    [InlineData(AdFormat.Rewarded, false, 3, new[] { "fail" }, 1, 1, 0, 0)]
    [InlineData(AdFormat.Interstitial, false, 3, new[] { "fail" }, 1, 1, 0, 0)]
    [InlineData(AdFormat.Rewarded, true, 0, new[] { "fail" }, 1, 1, 0, 0)]
    [InlineData(AdFormat.Rewarded, true, 2, new[] { "fail", "fail", "fail", "fill" }, 3, 3, 0, 2)]
    [InlineData(AdFormat.Interstitial, true, 2, new[] { "fail", "fail", "fail", "fill" }, 3, 3, 0, 2)]
    [InlineData(AdFormat.Rewarded, true, 2, new[] { "fail", "fill" }, 1, 2, 1, 0)]
    [InlineData(AdFormat.Interstitial, true, 2, new[] { "fail", "fill" }, 1, 2, 1, 0)]
    public void A_failed_load_is_retried_with_the_same_callbacks_up_to_the_limit(
        AdFormat kind, bool automatic, int limit, string[] outcomes, int failedCalls, int requests, int loadedCalls, int retriesAtEnd)
    {
        using var bed = new AdsTestBed(
            n => n.loadScript.AddRange(outcomes),
            s => { s.automaticLoadOnFailedAd = automatic; s.failedLoadRetries = limit; });
        var provider = bed.StartedProvider();
        // Both kinds run through the same pair of delegates, so the body holds no branch on the
        // kind.
        var unit = Unit(provider, kind, "retry-unit");

        bed.harness.OnMain(() => unit.load(bed.Note<object>("loaded"), bed.Note<AdError>("failed")));
        bed.RunUntil(() => bed.seen.Count(s => s == "failed") == failedCalls && bed.seen.Count(s => s == "loaded") == loadedCalls);
        // The wait above ends as soon as the counts match; one retry too many would arrive only in
        // these frames.
        bed.Settle();

        bed.seen.Count(s => s == "failed").ShouldBe(failedCalls);
        bed.seen.Count(s => s == "loaded").ShouldBe(loadedCalls);
        // Counting requests as well shows that no further load was sent, even one whose answer has
        // not come back.
        AdNetwork.requests.Count.ShouldBe(requests);
        unit.retries().ShouldBe(retriesAtEnd);
        bed.ShouldAllBeOnMainThread();
    }

    [Theory]
    [InlineData(AdFormat.Rewarded)]
    [InlineData(AdFormat.Interstitial)]
    public void The_retry_budget_is_shared_by_every_load_of_a_unit_until_a_success(AdFormat kind)
    {
        // One retry for two loads. The first failure uses it up, the second finds none left and
        // ends there, and the third outcome, "fill", answers the first load's retry.
        using var bed = new AdsTestBed(
            n => n.loadScript.AddRange(["fail", "fail", "fill"]),
            s => { s.automaticLoadOnFailedAd = true; s.failedLoadRetries = 1; });
        var provider = bed.StartedProvider();
        var unit = Unit(provider, kind, "shared-budget");
        var retriesAtSecondFailure = -1;

        bed.harness.OnMain(() =>
        {
            unit.load(bed.Note<object>("first loaded"), bed.Note<AdError>("first failed"));
            // The count is read inside the failure callback because the later success resets it;
            // after the run it could no longer be seen at 1.
            unit.load(bed.Note<object>("second loaded"), e =>
            {
                bed.Note<AdError>("second failed")(e);
                retriesAtSecondFailure = unit.retries();
            });
        });
        bed.RunUntil(() => bed.seen.Contains("first loaded"));
        bed.Settle();

        // "second loaded" is missing because the second load got no retry, and "first loaded"
        // comes last because it belongs to the retried request.
        bed.seen.ShouldBe(["first failed", "second failed", "first loaded"]);
        retriesAtSecondFailure.ShouldBe(1);
        unit.retries().ShouldBe(0);
        AdNetwork.requests.Count.ShouldBe(3);
    }

    /// <summary>
    /// Gives both kinds one shape: a load call and a function that reads the retry count afresh
    /// each time it is called. A kind other than Rewarded is taken as interstitial.
    /// </summary>
    private static (Action<Action<object>, Action<AdError>> load, Func<int> retries) Unit(AdMobProvider provider, AdFormat kind, string id)
    {
        if (kind == AdFormat.Rewarded)
        {
            var rewarded = (AdMobRewardedAd)provider.GetRewarded(id);
            return ((loaded, failed) => rewarded.Load(ad => loaded(ad), failed), () => rewarded.retries);
        }
        var interstitial = (AdMobInterstitialAd)provider.GetInterstitial(id);
        return ((loaded, failed) => interstitial.Load(ad => loaded(ad), failed), () => interstitial.retries);
    }
}
