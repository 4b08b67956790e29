using System.Reflection;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Ads;
using BriskWrapper.Platform.Sdk.Attribution;
using BriskWrapper.Platform.Sdk.Firebase;
using BriskWrapper.Platform.Sdk.Messaging;
using BriskWrapper.Platform.UI;
using BriskWrapper.Platform.WebView;
using BriskWrapper.Site;
using BriskWrapper.Tests.Startup;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Modules;
using Modules.Ads;
using Shouldly;
using Xunit;
using Xunit.Abstractions;

namespace BriskWrapper.Tests.Ads;

/// <summary>
/// The web game's ad tiles in the client's real window under Xvfb, against the demo site, with
/// the real browser, the real ads module and the simulated network scripted to fill and reward:
/// the rewarded video with and without a placement credits the player's coins and shows the
/// reward page; the interstitial plays and leaves the game where it was.
/// </summary>
[Collection(StartupCollection.Name)]
public sealed class RewardedVideoEndToEndTests : IAsyncLifetime
{
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(300);

    /// <summary>How long one step may wait on the browser or the site: generous, as a loaded machine is slow.</summary>
    private static readonly TimeSpan _ceiling = TimeSpan.FromSeconds(60);

    private readonly ITestOutputHelper _output;
    private ClientBed _bed = null!;

    public RewardedVideoEndToEndTests(ITestOutputHelper output) => _output = output;

    private string gameURL => _bed.gameURL;

    public async Task InitializeAsync()
    {
        _bed = await ClientBed.StartAsync();
        _bed.UseRecord(nameof(AdNetworkSimulation), new AdNetworkSimulation
        {
            startDelaySeconds = 0.2,
            loadDelaySeconds = 0.3,
            fillRate = 1,
            rewardedVideoSeconds = 2,
            interstitialVideoSeconds = 1.5,
            randomSeed = 11,
        });
    }

    public async Task DisposeAsync() => await _bed.DisposeAsync();

    [Fact]
    public async Task The_video_tiles_credit_the_coins_and_show_the_reward_page_and_the_interstitial_leaves_the_game_as_it_was()
    {
        var account = await GuestDevice.SignUp();
        var coinsAtStart = Coins(account.id_user);
        var reward = _bed.site.options.videoRewardCoins;
        var rewardPage = "";
        var adShot = "";

        WindowRun.Run(async splash =>
        {
            await WindowRun.WaitFor(() => ScreenManager.currentScreen is GameScreen, _ceiling.TotalSeconds, "the game screen");
            var game = ScreenManager.gameScreen!;
            var view = (ChromiumWebView)game.webView;
            await WaitForHome(view);
            // The player comes to the home page from another page of the game, so the web
            // view has a game page to go back to when the video tile is hooked.
            await view.LoadURL(gameURL + "/task/training");
            await WindowRun.WaitFor(() => view.currentURL.EndsWith("/task/training", StringComparison.Ordinal) && !view.loadingVisible, _ceiling.TotalSeconds, "the training page");
            await view.LoadURL(gameURL + "/");
            await WaitForHome(view);
            var music = AudioPlayer.instance!.musicAudioSource;

            music.isPlaying.ShouldBeTrue("the game's music plays before the ad");

            // "Watch a video": no placement, unit "A".
            await ClickTile(view, "video");
            await WindowRun.WaitFor(() => AdScreen.current is { isRewarded: true }, _ceiling.TotalSeconds, "the rewarded ad on screen");
            AdScreen.current!.ad.adUnitId.ShouldBe("brisk-sim-android/rewarded-a");
            view.visibility.ShouldBe(WebViewVisibility.Gone);
            music.isPlaying.ShouldBeFalse("the music pauses while the ad plays");
            await WindowRun.Frames(30);
            adShot = await WindowRun.Screenshot("ads-rewarded-over-game");
            _output.WriteLine("Rewarded ad over the game: " + adShot);
            await CloseWhenFinished(AdScreen.current!);

            await WindowRun.WaitFor(() => view.currentURL.Contains("/actionVideoAds/RedirectVideo", StringComparison.Ordinal) && !view.loadingVisible, _ceiling.TotalSeconds, "the reward page");
            await WindowRun.WaitFor(() => view.visibility == WebViewVisibility.Visible && music.isPlaying, _ceiling.TotalSeconds, "the web view and the music back");
            // The page fills in the granted coins after its address changed: wait for the text itself.
            await WaitForText(view, "document.querySelector('[data-testid=granted]')?.textContent ?? ''", reward.ToString(), "the granted coins on the reward page");
            await WindowRun.Frames(30);
            rewardPage = await WindowRun.Screenshot("ads-reward-page");
            _output.WriteLine("Reward page: " + rewardPage);
            Coins(account.id_user).ShouldBe(coinsAtStart + reward);

            // The shop's video: the "shop" unit, a second reward.
            await view.LoadURL(gameURL + "/");
            await WaitForHome(view);
            await ClickTile(view, "video-shop");
            await WindowRun.WaitFor(() => AdScreen.current is { isRewarded: true }, _ceiling.TotalSeconds, "the shop's rewarded ad");
            AdScreen.current!.ad.adUnitId.ShouldBe("brisk-sim-android/rewarded-shop");
            await CloseWhenFinished(AdScreen.current!);
            await WindowRun.WaitFor(() => view.currentURL.Contains("/actionVideoAds/RedirectVideo", StringComparison.Ordinal), _ceiling.TotalSeconds, "the second reward page");
            Coins(account.id_user).ShouldBe(coinsAtStart + 2 * reward);
            AdsManager.instance.token.ShouldBeNull();

            // The home interstitial: it plays, nothing is credited, the game stays on its page.
            await view.LoadURL(gameURL + "/");
            await WaitForHome(view);
            await ClickTile(view, "interstitial-home");
            await WindowRun.WaitFor(() => AdScreen.current is { isRewarded: false }, _ceiling.TotalSeconds, "the interstitial on screen");
            AdScreen.current!.ad.adUnitId.ShouldBe("brisk-sim-android/interstitial-home");
            view.visibility.ShouldBe(WebViewVisibility.Gone);
            await CloseWhenFinished(AdScreen.current!);
            await WindowRun.WaitFor(() => view.visibility == WebViewVisibility.Visible && music.isPlaying, _ceiling.TotalSeconds, "the game back with its music");
            await WindowRun.Frames(10);
            view.currentURL.ShouldStartWith(gameURL, Case.Sensitive, "the interstitial leaves the game on the page it went back to");
            view.currentURL.ShouldNotContain("interstitialVideo");
            Coins(account.id_user).ShouldBe(coinsAtStart + 2 * reward);
        }, _limit);

        adShot.ShouldNotBeEmpty();
        rewardPage.ShouldNotBeEmpty();
    }

    private long Coins(long id_user) => _bed.site.handle.site.players.Find(id_user).ShouldNotBeNull().coins;

    private async Task WaitForHome(ChromiumWebView view)
    {
        await WindowRun.WaitForPage(view, gameURL, _ceiling.TotalSeconds, "the game's home page");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (await Text(view, "document.querySelector('[data-action=video]') ? 'yes' : 'no'") != "yes")
        {
            if (clock.Elapsed > _ceiling)
            {
                throw new TimeoutException($"Waited {_ceiling.TotalSeconds:0} s for the ad tiles on " + view.currentURL);
            }
            await WindowRun.Frames(5);
        }
        await WindowRun.Frames(10);
    }

    /// <summary>Runs frames until a script's text in the page contains the expected text.</summary>
    private static async Task WaitForText(ChromiumWebView view, string script, string expected, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var text = "";
        while (!(text = await Text(view, script)).Contains(expected, StringComparison.Ordinal))
        {
            if (clock.Elapsed > _ceiling)
            {
                throw new TimeoutException($"Waited {_ceiling.TotalSeconds:0} s for {what} (the page reads \"{text}\" on {view.currentURL})");
            }
            await WindowRun.Frames(5);
        }
    }

    /// <summary>A script's text value in the page; empty when it gave none.</summary>
    private static async Task<string> Text(ChromiumWebView view, string script)
    {
        var json = await view.Evaluate(script);
        return json.StartsWith('"') ? System.Text.Json.JsonSerializer.Deserialize<string>(json) ?? "" : "";
    }

    /// <summary>Clicks a tile of the game's home page as the player does, inside the page.</summary>
    private static async Task ClickTile(ChromiumWebView view, string action)
    {
        var found = await Text(view, $"(() => {{ const a = document.querySelector('[data-action=\"{action}\"]'); if (!a) return 'missing'; a.click(); return 'clicked'; }})()");
        found.ShouldBe("clicked", "the tile " + action + " is on the page");
    }

    /// <summary>The player watches the video to its end, then presses the ad's close button.</summary>
    private static async Task CloseWhenFinished(AdPlayback ad)
    {
        await WindowRun.WaitFor(() => ad.videoEnded, _ceiling.TotalSeconds, "the end of the ad's video");
        await WindowRun.Frames(5);
        ad.Close();
    }
}
