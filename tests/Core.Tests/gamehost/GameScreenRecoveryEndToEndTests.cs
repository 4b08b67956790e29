/*
 * Runs the game screen on a real browser process against a running demo site, then takes away
 * first the site and later the browser. InitializeAsync starts the site before it writes the URL
 * settings, since these need the site's port, and then sets the factory that records each view
 * made. Both tests sign in through the API side, so the session starts in the jar and must reach
 * the browser from there. Waiting is done by running frames until a condition holds, since dialogs
 * and loads progress only with the loop.
 */
using System.Diagnostics;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Http;
using BriskWrapper.Platform.UI;
using BriskWrapper.Platform.WebView;
using BriskWrapper.Site;
using BriskWrapper.Tests.Ads;
using BriskWrapper.Tests.Shell;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Modules.Ads;
using Modules.Localization;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.GameHost;

/// <summary>
/// The game screen on the real browser against the real demo site, which goes away and comes
/// back: the player signed in before the outage is signed in after it, behind the no-internet
/// dialog meanwhile; a browser killed again and again ends in the dialog that starts a fresh one.
/// </summary>
[Collection(ShellScreensCollection.Name)]
public sealed class GameScreenRecoveryEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// The ceiling for each single wait, not for a whole test.
    /// </summary>
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = new();
    private readonly ScreenScene _scene = new();
    private readonly SiteFixture _site = new();
    /// <summary>
    /// Null until the game screen asks the factory for a view; the factory then overwrites it, so
    /// it holds the latest view made.
    /// </summary>
    private ChromiumWebView? _view;

    public async Task InitializeAsync()
    {
        Localization.SetLanguage("en");
        await _site.InitializeAsync();
        var urls = new URLSettings { releasePrefix = "http://www", domain = "briskfield.localhost:" + _site.port };
        SettingsStore.Set(nameof(URLSettings), urls);
        // Lets the server client repeat a failed call without a pause, so the wait for the dialog
        // is not spent on delays.
        ServerApi.client.retryDelay = 0;
        GameScreen.webViewFactory = () => _view = new ChromiumWebView(new ChromiumOptions { runsFolder = Path.Combine(_folder.path, "webview") });
    }

    public async Task DisposeAsync()
    {
        // The scene goes first, while the site still answers and before the folder with the
        // browser's run data is deleted.
        _scene.Dispose();
        await _site.DisposeAsync();
        SettingsStore.Forget(nameof(URLSettings));
        SettingsStore.Forget(AdsSettings.recordName);
        _folder.Dispose();
    }

    private string game => _site.gameURL;

    private FrameHarness harness => _scene.harness;

    private ChromiumWebView view => _view.ShouldNotBeNull();

    /// <summary>
    /// Destroyed dialogs can still be among the children, so they are filtered out; otherwise a
    /// closed dialog would count as open.
    /// </summary>
    private IEnumerable<Widget> dialogs => _scene.root.dialogs.children.Where(d => !d.isDestroyed);

    [Fact]
    public async Task The_site_going_away_puts_the_video_call_and_the_page_behind_the_no_internet_dialog_and_the_player_comes_back_signed_in()
    {
        await SignInAndShowTheGame();
        // The unit's id must equal the one given to the fake module below, or the manager would
        // ask for a different ad than the one watched here.
        SettingsStore.Set(AdsSettings.recordName, new AdsSettings { adUnits = { AdsScene.Unit("A", AdType.Rewarded, "sim/rewarded-a", 0) } });
        var module = new FakeAdsModule();
        var ad = module.Rewarded("sim/rewarded-a");
        // One ad is already loaded, so the missing site is what keeps it off the screen.
        ad.loadedAdsCount = 1;
        var manager = new AdsManager(module);

        // The client's own call: the video the player asked for, while the site is gone.
        await StopSite();
        harness.OnMain(() => manager.PlayRewardedAd("A"));
        harness.RunUntil(() => dialogs.OfType<ConnectionLost>().Any(), _limit, "the no-internet dialog of the video call");
        ad.onScreen.ShouldBeFalse();
        await StartSite();
        _scene.Click(dialogs.OfType<ConnectionLost>().Single().firstButton);
        harness.RunUntil(() => ad.onScreen, _limit, "the ad after the retry");
        dialogs.OfType<ConnectionLost>().ShouldBeEmpty();
        manager.token.ShouldNotBeNull().token.ShouldNotBeNullOrEmpty("the site handed out a token once it was back");
        // The ad is closed before the second outage, which then starts from the plain game page.
        harness.OnMain(ad.Close);

        // The game's own page: the player moves on in the game while the site is gone.
        await StopSite();
        var page = game + "/?after=outage";
        // The page's own script starts this navigation, so the failure is met by the browser and
        // not by a call to the client's LoadURL.
        harness.Run(() => view.Evaluate($"location.assign('{page}')"), _limit, "the navigation");
        harness.RunUntil(() => dialogs.OfType<ConnectionLost>().Any(), _limit, "the no-internet dialog of the page");
        var dialog = dialogs.OfType<ConnectionLost>().Single();
        dialog.dialogText.text.ShouldBe(Localization.Translate("no-internet"));
        view.loadingVisible.ShouldBeTrue("the client's overlay covers the browser's error page");

        // A retry while the site is still gone: the same dialog asks again.
        _scene.Click(dialog.firstButton);
        // The first failure logged one such line and the retry must add the second. The count
        // shows that the retry really failed again, and the state shows that the dialog has
        // reopened; waiting for a dialog alone could be met by the first one.
        harness.RunUntil(() => _scene.log.Texts(BriskWrapper.Platform.LogSeverity.Error).Count(l => l.StartsWith("Connection error: net::ERR_CONNECTION_REFUSED " + page, StringComparison.Ordinal)) == 2
            && dialog.state == DialogState.Opened, _limit, "the second failure of the page");
        dialogs.OfType<ConnectionLost>().ShouldHaveSingleItem().ShouldBeSameAs(dialog);

        await StartSite();
        _scene.Click(dialog.firstButton);
        // The dialog's closing is not enough: the overlay must be gone too, which shows that the
        // page itself has loaded.
        harness.RunUntil(() => !dialogs.OfType<ConnectionLost>().Any() && !view.loadingVisible, _limit, "the page after the site came back");
        view.currentURL.ShouldBe(page);
        PlayerName().ShouldBe("Coach Brisk", "the player is still signed in");
    }

    [Fact]
    public async Task A_browser_killed_again_and_again_ends_in_the_stopped_dialog_whose_retry_brings_the_game_back_signed_in()
    {
        await SignInAndShowTheGame();
        var killed = new List<int>();
        // Each round kills the current browser and waits for one of two results: a replacement or
        // the stopped dialog.
        while (!dialogs.OfType<GameViewStopped>().Any())
        {
            // Bounds the loop, so a view that restarted for ever would fail here instead of
            // hanging the run.
            killed.Count.ShouldBeLessThan(7, "the view gives up after five restarts within a minute");
            // The id is taken before the kill, since the wait below tells the new browser from the
            // dead one by it.
            var pid = view.browserProcessId;
            using (var browser = Process.GetProcessById(pid))
            {
                browser.Kill();
            }
            killed.Add(pid);
            // Ready alone could still be true for the browser just killed, so the process id must
            // differ as well.
            harness.RunUntil(() => (view.ready && view.browserProcessId != pid) || dialogs.OfType<GameViewStopped>().Any(), _limit, "a new browser or the stopped dialog");
        }
        // Five kills are each answered with a restart and the sixth with the dialog, which makes
        // six.
        killed.Count.ShouldBe(6);
        var stopped = dialogs.OfType<GameViewStopped>().Single();
        stopped.firstButtonText.text.ShouldBe(Localization.Translate("btn-retry"));
        stopped.secondButtonText!.text.ShouldBe(Localization.Translate("btn-quit"));
        view.ready.ShouldBeFalse();

        _scene.Click(stopped.firstButton);
        harness.RunUntil(() => view.ready && !view.loadingVisible && !dialogs.Any(), _limit, "the fresh browser's game page");
        // The retry must have started a new process, not returned to one of the killed ones.
        killed.ShouldNotContain(view.browserProcessId);
        PlayerName().ShouldBe("Coach Brisk");
        _scene.quits.ShouldBe(0);
    }

    /// <summary>The API side signs the coach in (the jar only), then the game screen shows the game with that sign-in.</summary>
    private async Task SignInAndShowTheGame()
    {
        // The inner handler keeps no cookies and follows no redirects, so the session cookie is
        // stored by the jar handler and nowhere else. The browser can then have it only through
        // the client's hand-over.
        using (var client = new HttpClient(new CookieJarHandler(Cookies.cookies)
        {
            InnerHandler = new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false, ConnectCallback = LoopbackConnect.ConnectAsync },
        }))
        {
            using var form = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["email"] = DemoPlayers.coachEmail,
                ["password"] = DemoPlayers.coachPassword,
            });
            (await client.PostAsync(game + "/signin", form)).EnsureSuccessStatusCode();
        }
        harness.OnMain(() => ScreenManager.ReplaceScreen(ScreenType.Game));
        // The log line proves the game page's load was handled, ready that the browser runs, and
        // the hidden overlay that the player can see the page.
        harness.RunUntil(() => _view is { ready: true } && _scene.log.Contains("LOADED for " + game) && !view.loadingVisible, _limit, "the game page");
        PlayerName().ShouldBe("Coach Brisk");
    }

    private string PlayerName()
    {
        // A missing name element gives an empty string instead of a script error, so a signed-out
        // page fails the comparison with a readable value.
        var json = harness.Run(() => view.Evaluate("document.querySelector('[data-testid=player-name]')?.textContent ?? ''"), _limit, "the player's name");
        // Evaluate answers in JSON, so the name arrives in quotes and has to be decoded.
        return System.Text.Json.JsonSerializer.Deserialize<string>(json) ?? "";
    }

    private async Task StopSite()
    {
        await _site.StopAsync();
    }

    /// <summary>The site again on its port, with its database: the players and their sessions as before.</summary>
    private async Task StartSite()
    {
        // The URL settings and the pages already opened contain this port. On another port the
        // retry buttons would go on calling an address where nothing listens.
        var port = _site.port;
        await _site.RestartAsync();
        _site.handle.port.ShouldBe(port);
    }
}
