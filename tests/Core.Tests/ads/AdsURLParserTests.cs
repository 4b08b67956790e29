/*
 * Checks how AdsURLParser reads a placement name out of an ad address and how it reacts when such
 * an address passes through a URLRouter. Two theories call its static methods on bare strings. The
 * last test builds a started AdsScene, lets the parser register its patterns on a router, sends it
 * one address of each kind and reads the resulting shows from the fake module's event record.
 */
using BriskWrapper.Tests.Features;
using BriskWrapperCore;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Ads;

[Collection(InGameFeatures.Name)]
public sealed class AdsURLParserTests
{
    private const string Game = "http://www.briskfield.localhost:5999";

    /// <summary>
    /// The value ends at '#', the first place key wins and percent-encoding stays as it is. The
    /// default "A" applies only when the key is absent: "?place" and "?place=" both give an empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData(Game + "/actionVideoAds/video", "A")]
    [InlineData(Game + "/actionVideoAds/video?place=shop", "shop")]
    [InlineData(Game + "/actionVideoAds/video?from=home&place=shop&place=other", "shop")]
    [InlineData(Game + "/actionVideoAds/video?place=shop#place=fragment", "shop")]
    [InlineData(Game + "/actionVideoAds/video?x=1#?place=fragment", "A")]
    [InlineData(Game + "/#/actionVideoAds/video?place=shop", "A")]
    [InlineData(Game + "/actionVideoAds/video?placement=shop", "A")]
    [InlineData(Game + "/actionVideoAds/video?place=sh%20op", "sh%20op")]
    [InlineData(Game + "/actionVideoAds/video?place=", "")]
    [InlineData(Game + "/actionVideoAds/video?place", "")]
    [InlineData(Game + "/actionVideoAds/video?", "A")]
    public void The_rewarded_placement_comes_from_the_query_only(string url, string variant) =>
        AdsURLParser.RewardedVariant(url).ShouldBe(variant);

    /// <summary>
    /// Here the text after the last '?' counts, fragment included: "?a=1?place=home" gives "home",
    /// and "?place=home#tab" gives "home#tab".
    /// </summary>
    [Theory]
    [InlineData(Game + "/interstitialVideo", "B")]
    [InlineData(Game + "/interstitialVideo?place=home", "home")]
    [InlineData(Game + "/interstitialVideo?a=1?place=home", "home")]
    [InlineData(Game + "/interstitialVideo?place=home#tab", "home#tab")]
    [InlineData(Game + "/interstitialVideo?x=1#?place=home", "home")]
    [InlineData(Game + "/interstitialVideo/place=home", "B")]
    [InlineData(Game + "/interstitialVideo?place=", "")]
    [InlineData(Game + "/interstitialVideo?", "B")]
    public void The_interstitial_placement_comes_from_the_text_after_the_last_question_mark(string url, string variant) =>
        AdsURLParser.InterstitialVariant(url).ShouldBe(variant);

    [Fact]
    public void The_handler_hooks_both_ad_urls_and_passes_their_placements_to_the_manager()
    {
        using var scene = new AdsScene();
        scene.Start();
        scene.ScriptSite();
        // Setting the counts directly makes both units ready without running a load callback, so
        // neither request has to wait for a fill.
        scene.module.Rewarded(AdsScene.rewardedShop).loadedAdsCount = 1;
        scene.module.Interstitial(AdsScene.interstitialHome).loadedAdsCount = 1;
        var router = new URLRouter();
        // Counting the matches, not just finding one, also catches two patterns that claim the
        // same address.
        int Hooking(string url) => router.urlOverridePatterns.Count(p => p.patternRegex.IsMatch(url));
        var video = Game + "/actionVideoAds/video?place=shop";
        var interstitial = Game + "/interstitialVideo?place=home";

        // The instance is dropped because the test needs only what its constructor registers on
        // the router.
        _ = new AdsURLParser(scene.manager, router);
        (Hooking(video), Hooking(interstitial)).ShouldBe((1, 1));
        router.urlOverridePatterns.Select(p => p.priority).Order().ShouldBe(new[] { 9, 10 });
        Hooking(Game + "/actionVideoAds/RedirectVideo").ShouldBe(0, "the reward page is an ordinary page");

        scene.OnMain(() =>
        {
            router.CallMatchingOverrideURLPatterns(video);
            router.CallMatchingOverrideURLPatterns(interstitial);
        });
        // The rewarded show comes only after calls to the site, so the test waits for both shows
        // and leaves their order open.
        scene.Until(() => scene.module.events.Count(e => e.StartsWith("show", StringComparison.Ordinal)) == 2);

        scene.module.events.Where(e => e.StartsWith("show", StringComparison.Ordinal)).ShouldBe(
            new[] { "show " + AdsScene.interstitialHome, "show " + AdsScene.rewardedShop }, ignoreOrder: true);
    }
}
