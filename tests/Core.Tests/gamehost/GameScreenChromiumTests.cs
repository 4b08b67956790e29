/*
 * Runs the game screen on a real Chromium view against a demo site started for each test. The
 * first test signs in over HTTP, follows the session from the process jar into the page and a page
 * cookie back into the jar, then lets the page open a hooked URL. The second sends the page to
 * other hosts and checks that those URLs go to the desktop opener and to no route. Settings,
 * routes and the view factory must be in place before the game screen is shown; browser work is
 * asynchronous, so each step waits for its visible effect.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.Http;
using BriskWrapper.Platform.WebView;
using BriskWrapper.Site;
using BriskWrapper.Tests.Shell;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Shouldly;
using Xunit;
using MatchType = BriskWrapperCore.MatchType;

namespace BriskWrapper.Tests.GameHost;

/// <summary>The game screen on the real browser against the demo site: one sign-in shared both ways, and a hooked URL.</summary>
[Collection(ShellScreensCollection.Name)]
public sealed class GameScreenChromiumTests : IAsyncLifetime
{
    /// <summary>A generous ceiling for waits on the browser and the site; a met condition ends a wait at once.</summary>
    private static readonly TimeSpan _ceiling = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = new();
    private readonly SiteFixture _siteFixture = new();

    public async Task InitializeAsync()
    {
        await _siteFixture.InitializeAsync();
    }

    /// <summary>
    /// The temporary folder is deleted last, since the browser's runs folder lies inside it.
    /// </summary>
    public async Task DisposeAsync()
    {
        SettingsStore.Forget(nameof(URLSettings));
        await _siteFixture.DisposeAsync();
        _folder.Dispose();
    }

    [Fact]
    public async Task The_jar_sign_in_reaches_the_page_a_page_cookie_comes_back_and_a_hooked_URL_reaches_the_router()
    {
        using var scene = new ScreenScene();
        var harness = scene.harness;
        var game = _siteFixture.handle.gameURL;
        // The site's port is known only once the fixture has started, so the client's game URL is
        // set here, before the screen is built.
        SettingsStore.Set(nameof(URLSettings), new URLSettings { releasePrefix = "http://www", domain = "briskfield.localhost:" + _siteFixture.handle.port });
        const string hookText = "chromium-hook";
        var hooked = new List<string>();
        URLRouter.instance.RegisterOverrideURLPattern(hookText, MatchType.Contains, hooked.Add, 0);
        ChromiumWebView? view = null;
        // The factory keeps a reference to the view it makes, so the test can run scripts in the
        // very browser the screen uses.
        GameScreen.webViewFactory = () => view = new ChromiumWebView(new ChromiumOptions { runsFolder = Path.Combine(_folder.path, "webview") });

        // The API side signs in: the session cookie lands in the process jar only.
        using (var client = new HttpClient(new CookieJarHandler(Cookies.cookies)
        {
            InnerHandler = new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false, ConnectCallback = LoopbackConnect.ConnectAsync },
        }))
        {
            // The handler's own cookies are off, so only CookieJarHandler stores the session.
            // Redirects are not followed either, so the success check accepts nothing but a direct
            // 2xx answer.
            using var form = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["email"] = DemoPlayers.coachEmail,
                ["password"] = DemoPlayers.coachPassword,
            });
            (await client.PostAsync(game + "/signin", form)).EnsureSuccessStatusCode();
        }
        // A precondition: with no session in the jar, the player's name below could not prove the
        // hand-over.
        Cookies.cookies.GetCookieHeader(new Uri(game + "/")).ShouldNotBeEmpty();

        harness.OnMain(() => ScreenManager.ReplaceScreen(ScreenType.Game));
        view.ShouldNotBeNull();
        // Both conditions are needed, as the page must have been reported loaded and its overlay
        // must be gone.
        harness.RunUntil(() => scene.log.Contains("LOADED for " + game) && !view.loadingVisible, _ceiling, "the game page");
        var name = harness.Run(() => view.Evaluate("document.querySelector('[data-testid=player-name]')?.textContent ?? ''"), _ceiling, "the player's name");
        // Evaluate returns the script's result as JSON, which is why the name comes in quotes.
        name.ShouldBe("\"Coach Brisk\"");

        harness.Run(() => view.Evaluate("document.cookie = 'pageflag=fromPage; path=/'"), _ceiling, "the page's cookie");
        // The page's cookie reaches the jar some time after the script has ended, so it has to be
        // waited for.
        harness.RunUntil(() => Cookies.cookies.GetCookieHeader(new Uri(game + "/")).Contains("pageflag=fromPage"), _ceiling, "the page's cookie in the jar");

        // Taken before the navigation, to show afterwards that the hooked URL did not replace the
        // page.
        var before = view.currentURL;
        harness.Run(() => view.Evaluate($"location.href = '/{hookText}?from=page'"), _ceiling, "the navigation");
        harness.RunUntil(() => hooked.Count > 0, _ceiling, "the hooked URL");
        // The page navigates to a relative address, but the handler receives the full URL with its
        // query.
        hooked.ShouldBe([game + "/" + hookText + "?from=page"]);
        view.currentURL.ShouldBe(before, "a hooked URL is not loaded");
        scene.log.Texts().ShouldNotContain(line => line.Contains("ERROR", StringComparison.Ordinal) && line.Contains("WEBVIEW", StringComparison.Ordinal));
    }

    [Fact]
    public void A_page_of_another_site_neither_reaches_a_route_nor_stays_in_the_view_whatever_its_url_holds()
    {
        using var scene = new ScreenScene();
        var harness = scene.harness;
        var game = _siteFixture.handle.gameURL;
        SettingsStore.Set(nameof(URLSettings), new URLSettings { releasePrefix = "http://www", domain = "briskfield.localhost:" + _siteFixture.handle.port });
        const string probe = "origin-probe";
        var routed = new List<string>();
        // Both routes write to one list, so a single check covers hooked and loaded URLs alike.
        URLRouter.instance.RegisterOverrideURLPattern(probe + "/hooked", MatchType.Contains, routed.Add, 0);
        URLRouter.instance.RegisterLoadedURLPattern(probe + "/loaded", MatchType.Contains, routed.Add, 0);
        // The opener is process-wide: it is kept here and put back in the finally block, even when
        // an assert fails.
        var previousOpener = DesktopOpener.current;
        var opener = new RecordingOpener();
        DesktopOpener.current = opener;
        try
        {
            ChromiumWebView? view = null;
            GameScreen.webViewFactory = () => view = new ChromiumWebView(new ChromiumOptions { runsFolder = Path.Combine(_folder.path, "webview") });
            harness.OnMain(() => ScreenManager.ReplaceScreen(ScreenType.Game));
            view.ShouldNotBeNull();
            harness.RunUntil(() => scene.log.Contains("LOADED for " + game) && !view.loadingVisible, _ceiling, "the game page");
            // The view must still be at this address after all the navigations.
            var home = view.currentURL;

            // Another host that starts with the game's host, another host with the game URL in its
            // query, and another host whose path is a hooked route's (the page's own script stops that one).
            string[] elsewhere =
            [
                $"http://www.briskfield.localhost.evil.localhost:{_siteFixture.handle.port}/{probe}/loaded?pack=coins_small",
                $"http://evil.localhost:{_siteFixture.handle.port}/?x={game}/{probe}/loaded",
                $"http://evil.localhost:{_siteFixture.handle.port}/{probe}/hooked?place=A",
            ];
            foreach (var url in elsewhere)
            {
                harness.Run(() => view.Evaluate($"location.href = '{url}'"), _ceiling, "the navigation to " + url);
                // Waiting for each URL before the next one keeps the opener's list in the order of
                // the array.
                harness.RunUntil(() => opener.opened.Contains(url), _ceiling, url + " in the desktop opener");
            }
            // A page of the game site itself still reaches its route.
            harness.Run(() => view.Evaluate($"location.href = '/{probe}/hooked'"), _ceiling, "the navigation to the hooked " + probe);
            // This shows that the hooked route is live, so the silence of the foreign pages is not
            // due to a missing registration.
            harness.RunUntil(() => routed.Count > 0, _ceiling, "the hooked " + probe);

            // Exactly one entry is allowed: a foreign URL that had reached either route would
            // stand before it.
            routed.ShouldBe([game + "/" + probe + "/hooked"]);
            opener.opened.ShouldBe(elsewhere);
            view.currentURL.ShouldBe(home, "no page of another site was shown in the view");
            // The log is checked as well, because a foreign page shown only briefly would not be
            // seen in the final URL.
            scene.log.Texts().ShouldNotContain(line => line.StartsWith("Loaded: http://", StringComparison.Ordinal) && line.Contains("evil", StringComparison.Ordinal));
        }
        finally
        {
            DesktopOpener.current = previousOpener;
        }
    }
}
