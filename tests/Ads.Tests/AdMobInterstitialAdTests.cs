/*
 * Drives AdMobInterstitialAd through the simulated network, once for a complete show and once for
 * a load whose ad is destroyed before the answer comes. Calls on the unit go through
 * bed.harness.OnMain, and bed.RunUntil waits for the answers that arrive later. Callbacks and
 * provider events write to the shared bed.seen, so its order shows who was told first.
 */
using BriskWrapper.Platform.Sdk.Ads;
using Modules.Ads;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public sealed class AdMobInterstitialAdTests
{
    [Fact]
    public void A_shown_interstitial_reports_opening_leaving_and_close_to_the_caller_first()
    {
        using var bed = new AdsTestBed();
        var provider = bed.StartedProvider();
        var unit = (AdMobInterstitialAd)provider.GetInterstitial("i-show");
        provider.interstitialLoaded += bed.Note<IInterstitialAd>("event:loaded");
        provider.interstitialOpened += bed.Note<IInterstitialAd>("event:opened");
        provider.interstitialClosed += bed.Note<IInterstitialAd>("event:closed");
        bed.harness.OnMain(() => unit.Load(bed.Note<IInterstitialAd>("loaded"), null));
        // Waiting for isLoaded alone could end before the loaded event was noted, and the list
        // checked at the end needs it in second place.
        bed.RunUntil(() => unit.isLoaded && bed.seen.Contains("event:loaded"));

        bed.harness.OnMain(() => unit.Show(bed.Note<IInterstitialAd>("opened"), bed.Note<IInterstitialAd>("closed")));
        bed.RunUntil(() => bed.seen.Contains("opened"));
        bed.input.Click(bed.layout.learnMore); // "Learn more", pressed and released inside one frame
        bed.PlayToEndAndClose();
        bed.RunUntil(() => bed.seen.Contains("event:closed"));

        // The order differs by step: on opening the provider event comes before the caller's
        // callback, on loading and closing the callback comes first.
        bed.seen.ShouldBe(["loaded", "event:loaded", "event:opened", "opened", "closed", "event:closed"]);
        // Leaving the application shows up only as a log line here; it adds nothing to bed.seen.
        bed.log.Contains("LOG:  [--AdMob--]  AdMobInterstitialAd.OnAdLeavingApplication (i-show)").ShouldBeTrue();
        unit.shownAds.ShouldBeEmpty();
        bed.ShouldAllBeOnMainThread();
    }

    [Fact]
    public void Destroying_the_loaded_ads_during_a_load_destroys_the_late_answer()
    {
        using var bed = new AdsTestBed();
        var provider = bed.StartedProvider();
        var unit = (AdMobInterstitialAd)provider.GetInterstitial("i-destroy");
        bed.harness.OnMain(() => unit.Load(null, null));
        bed.RunUntil(() => unit.isLoaded);
        var loaded = unit.loadedAds.Single();
        provider.interstitialLoaded += bed.Note<IInterstitialAd>("event:loaded");
        InterstitialAd? loading = null;

        // Load and DestroyLoadedAds share one main-thread action, so the new ad is still in
        // loadingAds when the destroy runs.
        bed.harness.OnMain(() =>
        {
            unit.Load(bed.Note<IInterstitialAd>("loaded"), bed.Note<AdError>("failed"));
            loading = unit.loadingAds.Single().ad;
            unit.DestroyLoadedAds();
        });
        loading!.destroyCalls.ShouldBe(1);
        loaded.isDestroyed.ShouldBeTrue();
        // The second destroy belongs to the late answer: the unit no longer finds the ad in
        // loadingAds and destroys it again, which takes the count from 1 to 2.
        bed.RunUntil(() => loading.destroyCalls == 2);
        bed.Settle();

        bed.log.Contains("ERROR:  [--AdMob--]  Interstitial ad loaded but not found in loadingAds - destroying ad",
            BriskWrapper.Platform.LogSeverity.Error).ShouldBeTrue();
        unit.loadedAdsCount.ShouldBe(0);
        // Neither the callbacks nor the loaded event may fire for an ad that was dropped.
        bed.seen.ShouldBeEmpty();
    }
}
