using System.Text;
using System.Text.Json;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Http;
using BriskWrapper.Platform.WebView;
using BriskWrapper.Site;
using BriskWrapper.Tests.Shell;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.GameHost;

/// <summary>
/// The shared sign-in through the whole chain with the real browser and the demo site: site, HTTP
/// stack, jar, web view, jar, site. Each cookie must arrive with its scope and its exact bytes.
/// </summary>
[Collection(ShellScreensCollection.Name)]
public sealed class GameScreenCookieChromiumTests : IAsyncLifetime
{
    /// <summary>How long a wait on the browser may take: generous, as a loaded machine is slow.</summary>
    private static readonly TimeSpan _ceiling = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = new();
    private readonly SiteFixture _site = new();
    private ScreenScene _scene = null!;
    private ChromiumWebView _view = null!;
    private HttpClient _api = null!;

    private FrameHarness harness => _scene.harness;

    private string game => _site.gameURL;

    public async Task InitializeAsync()
    {
        await _site.InitializeAsync();
        _scene = new ScreenScene();
        SettingsStore.Set(nameof(URLSettings), new URLSettings { releasePrefix = "http://www", domain = "briskfield.localhost:" + _site.port });
        GameScreen.webViewFactory = () => _view = new ChromiumWebView(new ChromiumOptions { runsFolder = Path.Combine(_folder.path, "webview") });
        _api = new HttpClient(HttpStack.CreateHandler(Cookies.cookies));
    }

    public async Task DisposeAsync()
    {
        _api.Dispose();
        _scene.Dispose();
        SettingsStore.Forget(nameof(URLSettings));
        await _site.DisposeAsync();
        _folder.Dispose();
    }

    /// <summary>The API side signs the demo coach in, then the game screen opens on the game URL.</summary>
    private async Task SignInAndOpenGame()
    {
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["email"] = DemoPlayers.coachEmail,
            ["password"] = DemoPlayers.coachPassword,
        });
        (await _api.PostAsync(game + "/signin", form)).EnsureSuccessStatusCode();
        Cookies.cookies.GetAllCookies().Select(c => c.name).ShouldContain("bf_session");
        harness.OnMain(() => ScreenManager.ReplaceScreen(ScreenType.Game));
        WaitForLoad(game);
    }

    private void WaitForLoad(string url) =>
        harness.RunUntil(() => _scene.log.Contains("Loaded: " + url) && !_view.loadingVisible, _ceiling, url);

    private void Load(string url)
    {
        harness.OnMain(() => ScreenManager.gameScreen!.LoadURL(url, false, true));
        WaitForLoad(url);
    }

    private string Js(string expression) => harness.Run(() => _view.Evaluate(expression), _ceiling, "the page's answer to " + expression);

    private IReadOnlyList<JsonCookie> BrowserCookies(string url) => harness.Run(() => _view.GetCookieList(url), _ceiling, "the browser's cookies of " + url);

    /// <summary>Lets several cookie reports of the view pass.</summary>
    private void Settle()
    {
        var until = DateTime.UtcNow.AddSeconds(1);
        harness.RunUntil(() => DateTime.UtcNow >= until, maxFrames: 10_000, frameMillis: 5);
    }

    [Fact]
    public async Task The_session_cookie_stays_HttpOnly_in_the_browser_and_logout_empties_both_stores()
    {
        await SignInAndOpenGame();

        var cookie = BrowserCookies(game + "/").Single(c => c.Name == "bf_session");
        (cookie.HttpOnly, cookie.Domain, cookie.Path, cookie.SameSite).ShouldBe((true, new Uri(game).Host, "/", "Lax"));
        JsonSerializer.Deserialize<string>(Js("document.cookie"))!.ShouldNotContain("bf_session");
        Js("document.querySelector('[data-testid=player-name]')?.textContent ?? ''").ShouldBe("\"Coach Brisk\"");
        Settle();
        // Back from the browser it is still the jar's one HttpOnly cookie.
        Cookies.cookies.GetAllCookies().Where(c => c.name == "bf_session").Select(c => c.httpOnly).ShouldBe([true]);

        // Logout as the client does it: the site ends the session, then the jar and the view's cookies go.
        (await _api.GetStringAsync(game + "/api/logout")).ShouldContain("true");
        harness.OnMain(Cookies.ResetCookies);
        // Both stores empty once the reset has reached the browser, and stay so while reports pass.
        harness.RunUntil(() => Cookies.cookies.GetAllCookies().Count == 0, _ceiling, "an empty jar");
        var deadline = DateTime.UtcNow + _ceiling;
        while (BrowserCookies(game + "/").Count > 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
        }
        Settle();
        Cookies.cookies.GetAllCookies().ShouldBeEmpty();
        BrowserCookies(game + "/").ShouldBeEmpty();
    }

    [Fact]
    public async Task Utf8_cookies_pass_byte_for_byte_from_the_site_to_the_page_and_from_a_page_script_to_the_site()
    {
        await SignInAndOpenGame();
        (await _api.GetStringAsync(game + "/demo/cookies/lang")).ShouldContain("true");
        Cookies.cookies.GetCookieHeader(new Uri(game + "/")).ShouldContain("lang=Čeština");

        Load(game + "/demo/cookies/page");
        var seen = JsonSerializer.Deserialize<string>(Js("document.getElementById('cookies').textContent"))!;
        seen.Split("; ").ShouldContain("lang=Čeština");
        seen.Split("; ").ShouldContain("club=Žluťoučký");
        harness.RunUntil(() => Cookies.cookies.GetAllCookies().Any(c => c.name == "club"), _ceiling, "the page's cookie in the jar");
        Cookies.cookies.GetAllCookies().Single(c => c.name == "club").value.ShouldBe("Žluťoučký");

        // The next API request carries the page's cookie as the browser would: its UTF-8 bytes.
        using var echo = JsonDocument.Parse(await _api.GetStringAsync(game + "/demo/cookies/echo"));
        var bytes = echo.RootElement.GetProperty("bytes").GetString()!;
        bytes.ShouldContain(Convert.ToHexString(Encoding.UTF8.GetBytes("club=Žluťoučký")));
        bytes.ShouldContain(Convert.ToHexString(Encoding.UTF8.GetBytes("lang=Čeština")));
        // And a request after that still goes through.
        (await _api.GetStringAsync(game + "/demo/cookies/echo")).ShouldContain("Žluťoučký");
    }

    [Fact]
    public async Task A_cookie_scoped_to_a_path_is_held_once_in_both_stores()
    {
        await SignInAndOpenGame();
        (await _api.GetStringAsync(game + "/demo/cookies/club")).ShouldContain("true");

        Load(game + "/club/roster");
        JsonSerializer.Deserialize<string>(Js("document.getElementById('cookies').textContent"))!.Split("; ").ShouldContain("tab=roster");
        Load(game + "/");
        Js("document.cookie").ShouldNotContain("tab=");
        Settle();

        Cookies.cookies.GetAllCookies().Where(c => c.name == "tab").Select(c => c.path).ShouldBe(["/club"]);
        BrowserCookies(game + "/club/roster").Where(c => c.Name == "tab").Select(c => c.Path).ShouldBe(["/club"]);
        BrowserCookies(game + "/").Where(c => c.Name == "tab").ShouldBeEmpty();
        Cookies.cookies.GetCookieHeader(new Uri(game + "/club/x")).Split("; ").Count(p => p.StartsWith("tab=", StringComparison.Ordinal)).ShouldBe(1);
        _scene.log.Texts().ShouldNotContain(line => line.Contains("ERROR", StringComparison.Ordinal) && line.Contains("cookie", StringComparison.OrdinalIgnoreCase));
    }
}
