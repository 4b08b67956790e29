/*
 * Follows an interstitial request from the manager to the screen and back. Each test starts its
 * own AdsScene, calls PlayInterstitialAd and answers or closes the ad through the fake unit. It
 * then reads the outcome from the event record, the web view, the music and the log. Unlike the
 * rewarded road, nothing is shown when the ad is not ready: the request only leads to a load.
 */
using BriskWrapper.Platform.WebView;
using BriskWrapper.Tests.Features;
using Modules.Ads;
using Shouldly;
using Xunit;
using LogSeverity = BriskWrapper.Platform.LogSeverity;

namespace BriskWrapper.Tests.Ads;

[Collection(InGameFeatures.Name)]
public sealed class InterstitialRoadTests : IDisposable
{
    private readonly AdsScene _scene = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so a scene and its event record are never
    /// shared.
    /// </summary>
    public InterstitialRoadTests() => _scene.Start();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_ready_interstitial_shows_over_the_page_it_left_and_is_replaced_after_the_close()
    {
        var ad = _scene.module.Interstitial(AdsScene.interstitialB);
        // Answers a load that the scene's start has already queued; without one AnswerLoad would
        // throw.
        _scene.OnMain(() => ad.AnswerLoad(filled: true));
        // Taken before the request, so the comparison at the end covers the show, the close and
        // the replacement.
        var pagesBefore = _scene.view.loaded.Count;

        _scene.OnMain(() => _scene.manager.PlayInterstitialAd("B"));

        _scene.module.events.ShouldContain("show " + AdsScene.interstitialB);
        _scene.view.backs.ShouldBe(1);
        _scene.view.visibility.ShouldBe(WebViewVisibility.Gone);
        _scene.music.isPaused.ShouldBeTrue();

        _scene.OnMain(ad.Close);
        _scene.view.visibility.ShouldBe(WebViewVisibility.Visible);
        _scene.music.isPlaying.ShouldBeTrue();
        _scene.log.Contains("Closing inter ad: " + AdsScene.interstitialB + "\n Creating new interstitial AD: " + AdsScene.interstitialB).ShouldBeTrue();

        // The replacement reports its load with the preload's log lines.
        _scene.OnMain(() => ad.AnswerLoad(filled: true));
        _scene.log.Contains("Interstitial ad loaded. ID: " + AdsScene.interstitialB).ShouldBeTrue();
        _scene.view.loaded.Count.ShouldBe(pagesBefore, "the web game is told nothing about an interstitial");
    }

    [Fact]
    public void Without_a_ready_interstitial_exactly_one_load_is_requested_and_that_ad_is_not_shown()
    {
        var ad = _scene.module.Interstitial(AdsScene.interstitialHome);

        _scene.OnMain(() => _scene.manager.PlayInterstitialAd("home"));
        _scene.OnMain(() => ad.AnswerLoad(filled: true));
        // Gives a late, unwanted show time to happen before its absence is checked.
        _scene.Step(3);

        _scene.log.Contains("[ADS MANAGER] - Interstitial ad not loaded.").ShouldBeTrue();
        // The count runs from the scene's start, so 1 also rules out a further load after the
        // fill.
        _scene.module.LoadsOf(AdsScene.interstitialHome).ShouldBe(1);
        _scene.module.events.ShouldNotContain(e => e.StartsWith("show", StringComparison.Ordinal));
        ad.isLoaded.ShouldBeTrue("it waits for the next request");
        _scene.view.visibility.ShouldBe(WebViewVisibility.Visible);
        _scene.view.backs.ShouldBe(0);
    }

    [Theory]
    [InlineData("home", AdsScene.interstitialHome)]
    [InlineData("nothing-like-it", AdsScene.interstitialB)]
    public void The_placement_picks_its_interstitial_unit_else_the_first_one(string variant, string expectedUnit)
    {
        // Both units are ready, so only the placement name decides which one shows.
        _scene.module.Interstitial(AdsScene.interstitialB).loadedAdsCount = 1;
        _scene.module.Interstitial(AdsScene.interstitialHome).loadedAdsCount = 1;

        _scene.OnMain(() => _scene.manager.PlayInterstitialAd(variant));

        // Comparing the whole list of shows also fails if a second unit is shown.
        _scene.module.events.Where(e => e.StartsWith("show", StringComparison.Ordinal)).ShouldBe(new[] { "show " + expectedUnit });
    }

    [Fact]
    public void With_no_interstitial_unit_the_request_is_an_error_line()
    {
        _scene.settings.adUnits.RemoveAll(u => u!.adType == AdType.Interstitial);
        // Taken after the start's own loads, so an equal count later means that the request caused
        // neither a load nor a show.
        var before = _scene.module.events.Count;

        _scene.OnMain(() => _scene.manager.PlayInterstitialAd("B"));

        _scene.log.Contains("Could not find interstitial variant: B", LogSeverity.Error).ShouldBeTrue();
        _scene.module.events.Count.ShouldBe(before);
    }
}
