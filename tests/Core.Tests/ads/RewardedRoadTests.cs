/*
 * Follows a rewarded video from the manager's request to the reward page. PlayRewardedAd asks the
 * site whether a video is available, then fetches a token, then shows a loaded ad or waits for a
 * load. The earned reward triggers the end-video call, and only an accepted one loads the reward
 * page. The tests break this chain at different points and check what remains, above all the
 * token, which survives a failed load but is cleared after the end call, accepted or refused.
 */
using System.Net;
using BriskWrapper.Platform;
using BriskWrapper.Platform.WebView;
using BriskWrapper.Tests.Features;
using BriskWrapper.Tests.Shell;
using BriskWrapperCore;
using Modules.Ads;
using Shouldly;
using Xunit;
using LogSeverity = BriskWrapper.Platform.LogSeverity;

namespace BriskWrapper.Tests.Ads;

[Collection(InGameFeatures.Name)]
public sealed class RewardedRoadTests : IDisposable
{
    /// <summary>
    /// One scene per test case, since xUnit builds a new instance each time; requests and events
    /// therefore count from zero.
    /// </summary>
    private readonly AdsScene _scene = new();

    public RewardedRoadTests()
    {
        _scene.Start();
    }

    public void Dispose() => _scene.Dispose();

    private FakeAdsModule module => _scene.module;

    private FakeWebView view => _scene.view;

    private string rewardPage => _scene.device.urls.videoRewardRedirectURL;

    /// <summary>
    /// Both orders must end on the same page with the same token used. With the reward first, the
    /// end call is made under the ad; with the close first, the web view is back before the reward
    /// is reported.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_loaded_ad_plays_at_once_and_the_accepted_video_end_loads_the_reward_page(bool rewardBeforeClose)
    {
        _scene.ScriptSite(token: "tok-7f3a");
        var ad = module.Rewarded(AdsScene.rewardedA);
        // Fills only the oldest preload, which leaves one ad ready and the other preload still
        // waiting.
        _scene.OnMain(() => ad.AnswerLoad(filled: true));
        // Sets a known state, so the later check is about this request and not about an earlier
        // page load.
        view.loadingVisible = false;

        _scene.OnMain(() => _scene.manager.PlayRewardedAd("A"));
        // The show follows two calls to the site, so it cannot be expected right after the
        // request.
        _scene.Until(() => ad.onScreen);

        view.backs.ShouldBe(1, "the web view leaves the page that asked for the video");
        // The exact list proves the order, and that no end call goes out before the reward.
        _scene.server.requests.Select(r => r.AbsolutePath).ShouldBe(new[] { AdsScene.availablePath, AdsScene.startPath });
        _scene.manager.token.ShouldNotBeNull().token.ShouldBe("tok-7f3a");
        _scene.loadingBars.ShouldBeEmpty();
        view.loadingVisible.ShouldBeFalse();
        view.visibility.ShouldBe(WebViewVisibility.Gone);
        _scene.music.isPaused.ShouldBeTrue();

        if (rewardBeforeClose)
        {
            _scene.OnMain(ad.Reward);
            // Waits until the request has reached the server, then checks that the ad still covers
            // the game.
            _scene.Until(() => _scene.server.CountOf(AdsScene.endPath) == 1);
            view.visibility.ShouldBe(WebViewVisibility.Gone, "the end-video call starts while the ad is still up");
            _scene.OnMain(ad.Close);
        }
        else
        {
            _scene.OnMain(ad.Close);
            view.visibility.ShouldBe(WebViewVisibility.Visible);
            _scene.OnMain(ad.Reward);
        }
        _scene.Until(() => view.loaded.Contains(rewardPage));

        // Single also fails if the reward was reported to the site twice.
        var end = _scene.server.requests.Single(r => r.AbsolutePath == AdsScene.endPath).Query;
        end.ShouldContain("cas=tok-7f3a");
        end.ShouldContain("id_user=40213");
        // The expected hash comes from the client's own function, so this checks which salt, token
        // and user id go into it, not the algorithm.
        end.ShouldContain("hash=" + VideoEndHash.Compute(ServerApiSettings.instance!.videoEndSalt, "tok-7f3a", 40213));
        view.visibility.ShouldBe(WebViewVisibility.Visible);
        _scene.music.isPlaying.ShouldBeTrue();
        module.LoadsOf(AdsScene.rewardedA).ShouldBe(3, "two preloads and the replacement after the close");
        _scene.log.Contains("Closing ad: " + AdsScene.rewardedA + "\n Loading new Rewarded AD: " + AdsScene.rewardedA).ShouldBeTrue();
        _scene.manager.token.ShouldBeNull();
    }

    [Fact]
    public void Without_a_loaded_ad_the_user_waits_under_the_loading_bar_for_that_load_only()
    {
        _scene.ScriptSite();
        var ad = module.Rewarded(AdsScene.rewardedA);
        // The preloads are queued first, so the count plus one tells that the request's own load
        // has been made and sits last in the list.
        var preloads = ad.pending.Count;

        _scene.OnMain(() => _scene.manager.PlayRewardedAd("A"));
        _scene.Until(() => ad.pending.Count == preloads + 1);
        _scene.Step(2);

        _scene.log.Contains("[ADS MANAGER] - Rewarded ad not loaded. Trying to load.").ShouldBeTrue();
        view.loadingVisible.ShouldBeTrue();
        _scene.loadingBars.ShouldHaveSingleItem().barText.text.ShouldBe("Loading...");

        // A preload of the same unit filling first does not end the wait: it follows its own request.
        _scene.OnMain(() => ad.AnswerLoad(filled: true));
        // Leaves time for a wrong show before checking that the bar is still up.
        _scene.Step(3);
        _scene.loadingBars.ShouldHaveSingleItem();
        ad.onScreen.ShouldBeFalse();

        _scene.OnMain(() =>
        {
            // AnswerLoad would take the oldest request, so the last one is answered by hand in the
            // same order: remove it, raise the count, call back. Without the raised count the show
            // that follows would do nothing.
            var own = ad.pending[^1];
            ad.pending.RemoveAt(ad.pending.Count - 1);
            ad.loadedAdsCount++;
            own.loaded!(ad);
        });
        _scene.Until(() => ad.onScreen);

        _scene.loadingBars.ShouldBeEmpty();
        view.loadingVisible.ShouldBeFalse();
        view.visibility.ShouldBe(WebViewVisibility.Gone);
    }

    [Fact]
    public void A_failed_load_closes_the_bar_and_shows_nothing_but_keeps_the_token()
    {
        _scene.ScriptSite(token: "tok-kept");
        var ad = module.Rewarded(AdsScene.rewardedShop);

        _scene.OnMain(() => _scene.manager.PlayRewardedAd("shop"));
        _scene.Until(() => _scene.loadingBars.Any());
        _scene.OnMain(() =>
        {
            // The last request is the player's own; the ones before it are preloads, whose failure
            // would not end this wait.
            var own = ad.pending[^1];
            ad.pending.RemoveAt(ad.pending.Count - 1);
            own.failed!(new AdError(ad.adUnitId, "No fill."));
        });
        _scene.Until(() => !_scene.loadingBars.Any());
        _scene.Step(2);

        _scene.log.Contains("[ADS MANAGER] - Loading rewarded ad failed. Disregarding ad watch request.").ShouldBeTrue();
        view.loadingVisible.ShouldBeFalse();
        view.visibility.ShouldBe(WebViewVisibility.Visible);
        module.events.ShouldNotContain(e => e.StartsWith("show", StringComparison.Ordinal));
        _scene.music.isPlaying.ShouldBeTrue();
        // The token was fetched before the load, and without a reward there is no end call to
        // clear it.
        _scene.manager.token.ShouldNotBeNull().token.ShouldBe("tok-kept");
    }

    [Fact]
    public void A_video_the_site_refuses_asks_for_no_token_and_shows_no_ad()
    {
        _scene.ScriptSite(available: false);
        // An ad is ready, so the site's refusal is the only thing that can keep it from showing.
        module.Rewarded(AdsScene.rewardedA).loadedAdsCount = 1;

        _scene.OnMain(() => _scene.manager.PlayRewardedAd("A"));
        _scene.Until(() => _scene.log.Contains("Ad is not available", LogSeverity.Error));
        _scene.Step(3);

        _scene.log.Contains("Ad is not available: \n13", LogSeverity.Error).ShouldBeTrue();
        _scene.server.CountOf(AdsScene.startPath).ShouldBe(0);
        module.events.ShouldNotContain("show " + AdsScene.rewardedA);
        view.visibility.ShouldBe(WebViewVisibility.Visible);
    }

    [Fact]
    public void A_failed_availability_call_ends_the_road_with_a_logged_error()
    {
        // An error status makes the call itself fail, unlike a refusal, which is a valid answer.
        // The road must stop before the start call, so no token exists.
        _scene.server.Answer(AdsScene.availablePath, "{}", HttpStatusCode.InternalServerError);

        _scene.OnMain(() => _scene.manager.PlayRewardedAd("A"));
        _scene.Until(() => _scene.log.Contains("[ADS MANAGER] - Rewarded ad request failed", LogSeverity.Error));

        _scene.server.CountOf(AdsScene.startPath).ShouldBe(0);
        _scene.manager.token.ShouldBeNull();
    }

    /// <summary>
    /// The name is compared with case: "shop" finds its own unit, while "SHOP" falls back to the
    /// first one just as an unknown name does.
    /// </summary>
    [Theory]
    [InlineData("shop", AdsScene.rewardedShop)]
    [InlineData("A", AdsScene.rewardedA)]
    [InlineData("nonexistent", AdsScene.rewardedA)]
    [InlineData("SHOP", AdsScene.rewardedA)]
    public void The_placement_picks_its_rewarded_unit_else_the_first_one(string variant, string expectedUnit)
    {
        _scene.ScriptSite();
        foreach (var id in new[] { AdsScene.rewardedA, AdsScene.rewardedShop })
        {
            // Readies both units, so a wrong choice would show up as a wrong id and not as a wait
            // for a load.
            module.Rewarded(id).loadedAdsCount = 1;
        }

        _scene.OnMain(() => _scene.manager.PlayRewardedAd(variant));
        _scene.Until(() => module.events.Any(e => e.StartsWith("show", StringComparison.Ordinal)));

        module.events.Where(e => e.StartsWith("show", StringComparison.Ordinal)).ShouldBe(new[] { "show " + expectedUnit });
    }

    [Fact]
    public void An_end_call_the_site_refuses_loads_no_reward_page_and_clears_the_token()
    {
        _scene.ScriptSite(endAccepted: false);
        var ad = module.Rewarded(AdsScene.rewardedA);
        ad.loadedAdsCount = 1;
        _scene.OnMain(() => _scene.manager.PlayRewardedAd("A"));
        _scene.Until(() => ad.onScreen);

        _scene.OnMain(ad.Reward);
        // The refusal is awaited while the ad is still up, so the close that follows has to bring
        // the web view back without a reward page.
        _scene.Until(() => _scene.log.Contains("Response failed", LogSeverity.Error));
        _scene.OnMain(ad.Close);

        view.loaded.ShouldNotContain(rewardPage);
        _scene.manager.token.ShouldBeNull();
        view.visibility.ShouldBe(WebViewVisibility.Visible);
    }
}
