/*
 * Tests the game screen's handling of pages, cookies, music, the back key and input against a fake
 * web view that records what it is told. The constructor opens the screen through ScreenManager,
 * so its first load is already recorded when a test begins. Tests then play the browser's part by
 * finishing loads or invoking the view's callbacks, mostly on the harness's main thread, and read
 * the effects from the view, the jar, the log and the audio channel. The cookie jar, router and
 * audio player are reached through static members, so state there is shared beyond one screen.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.Http;
using BriskWrapper.Platform.UI;
using BriskWrapper.Platform.WebView;
using BriskWrapper.Tests.Shell;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Microsoft.Extensions.Time.Testing;
using Modules.Localization;
using Raylib_cs;
using Shouldly;
using Xunit;
using MatchType = BriskWrapperCore.MatchType;

namespace BriskWrapper.Tests.GameHost;

/// <summary>The game screen over a fake web view, created as the client creates it: by ReplaceScreen(Game).</summary>
[Collection(ShellScreensCollection.Name)]
public sealed class GameScreenTests : IDisposable
{
    private readonly ScreenScene _scene = new();
    private readonly URLSettings _urls = URLSettings.instance!;
    private readonly GameScreen _game;
    private readonly FakeWebView _view;

    public GameScreenTests()
    {
        Localization.SetLanguage("en");
        _scene.harness.OnMain(() => ScreenManager.ReplaceScreen(ScreenType.Game));
        _game = ScreenManager.gameScreen!;
        _view = _scene.webViews.Single();
    }

    public void Dispose() => _scene.Dispose();

    private string game => _urls.gameURL;

    private AudioChannel music => AudioPlayer.instance!.musicAudioSource;

    /// <summary>
    /// Plays the browser reporting a finished page, on the main thread.
    /// </summary>
    private void Load(string url) => _scene.harness.OnMain(() => _view.FinishLoading(url));

    [Fact]
    public void Creation_starts_the_view_with_its_patterns_and_loads_the_game_with_the_jar_cookies()
    {
        // The constructor's screen loaded before this cookie existed, so a second screen with its
        // own view is made to watch a first hand-over.
        Cookies.cookies.SetCookie(new Uri(game + "/"), "session=abc123; Path=/; HttpOnly").ShouldBeTrue();
        var view = new FakeWebView();
        var screen = new GameScreen(view);
        _scene.manager.Add(screen);

        view.initialised.ShouldBeTrue();
        view.transparent.ShouldBeTrue();
        view.userAgent.ShouldBe("");
        view.visibility.ShouldBe(WebViewVisibility.Visible);
        // An empty allow pattern matches every URL, while the deny pattern "a^" can match none, as
        // it wants an \"a\" before the start of the text.
        var (allow, deny, hook, newWindow) = view.patterns!.Value;
        (allow, deny).ShouldBe(("", "a^"));
        hook.ShouldBe("", "the run has no override route, so the view hooks nothing (not every URL)");
        newWindow.ShouldBe(_urls.GetNewWindowPattern());
        view.home.ShouldBe(game, "pages of other sites leave the view");
        screen.webAddressText!.text.ShouldBe(_urls.loadingScreenURL);
        view.loaded.ShouldBe([game]);
        // The cookie named no domain, so it is handed over with the bare host of the game and no
        // leading dot.
        view.cookieHandOvers.Single().Select(c => (c.name, c.value, c.domain, c.path, c.httpOnly))
            .ShouldBe([("session", "abc123", new Uri(game).Host, "/", true)]);
        view.loadingVisible.ShouldBeTrue();
        // The loading overlay in use is the view's own, so the screen's component stays hidden.
        screen.loadingComponent!.shown.ShouldBeFalse();
        music.clip.ShouldBeSameAs(AudioPlayer.audioLibrary!.loadingTheme);
        music.isPlaying.ShouldBeTrue();
        _scene.log.Contains("[WEBVIEW] - Hook pattern is " + hook).ShouldBeTrue();
    }

    /// <summary>
    /// Three scopes are covered: a plain host cookie, one limited to a path with all its flags, and
    /// one shared over a domain. The space in the path must become %20 before the view gets the
    /// URL.
    /// </summary>
    [Fact]
    public void LoadURL_replaces_spaces_and_hands_over_every_jar_cookie_with_its_scope()
    {
        var url = game + "/club/my team/roster";
        var host = new Uri(game).Host;
        Cookies.cookies.SetCookie(new Uri(game + "/"), "a=1; Path=/").ShouldBeTrue();
        Cookies.cookies.SetCookie(new Uri(game + "/club/"), "b=2; Path=/club; Secure; SameSite=Strict; Max-Age=600").ShouldBeTrue();
        // A named domain makes the cookie valid for subdomains as well, which the hand-over shows
        // by a leading dot: ".briskfield.localhost". No path is given, so it follows from the
        // request URL and is "/".
        Cookies.cookies.SetCookie(new Uri(game + "/"), "w=3; Domain=briskfield.localhost").ShouldBeTrue();

        _game.LoadURL(url, false, false);

        _view.loaded[^1].ShouldBe(game + "/club/my%20team/roster");
        // The last hand-over is read, as the constructor's load came earlier. Only "b" is
        // persistent, because only it has a Max-Age; a cookie without SameSite carries null and
        // not a default.
        _view.cookieHandOvers[^1].Select(c => (c.name, c.domain, c.path, c.secure, c.sameSite, c.persistent)).ShouldBe([
            ("a", host, "/", false, null, false),
            ("b", host, "/club", true, "Strict", true),
            ("w", ".briskfield.localhost", "/", false, null, false),
        ], ignoreOrder: true);
    }

    [Fact]
    public void Unchanged_cookies_are_not_handed_over_again_and_the_echo_of_a_hand_over_changes_nothing()
    {
        Cookies.cookies.SetCookie(new Uri(game + "/"), "session=abc; Path=/; HttpOnly; Max-Age=3600").ShouldBeTrue();
        _game.LoadURL(game + "/", false, false);
        // The count after the first hand-over is the base for the later checks, which look only at
        // growth.
        var handedOver = _view.cookieHandOvers.Count;
        var held = Cookies.cookies.GetAllCookies().Single();

        // The view reports what it was just given (its expiry to the second, as the report carries it).
        var echo = JsonCookieConversion.FromJarCookie(held);
        _scene.harness.OnMain(() => _view.callbacks.cookiesChanged!(JsonCookie.ToJson([echo])));
        // Compared by reference: an equal copy would mean that the echo had been written into the
        // jar again.
        Cookies.cookies.GetAllCookies().Single().ShouldBeSameAs(held, "an unchanged cookie is not stored again");

        _game.LoadURL(game + "/", false, false);
        _view.cookieHandOvers.Count.ShouldBe(handedOver, "nothing changed, nothing handed over");

        Cookies.cookies.SetCookie(new Uri(game + "/"), "lang=cs; Path=/").ShouldBeTrue();
        _game.LoadURL(game + "/", false, false);
        // Only the new cookie goes out; the session, already with the view, is left out.
        _view.cookieHandOvers[^1].Select(c => c.name).ShouldBe(["lang"]);

        // The page changed the session: it comes back into the jar and is not sent back to the view.
        echo.Value = "fromPage";
        // The report lists both cookies, one changed and one not, so the test covers the two cases
        // together.
        var lang = JsonCookieConversion.FromJarCookie(Cookies.cookies.GetAllCookies().Single(c => c.name == "lang"));
        _scene.harness.OnMain(() => _view.callbacks.cookiesChanged!(JsonCookie.ToJson([echo, lang])));
        Cookies.cookies.GetCookieHeader(new Uri(game + "/")).ShouldContain("session=fromPage");
        Cookies.cookies.GetAllCookies().Single(c => c.name == "session").httpOnly.ShouldBeTrue();
        _game.LoadURL(game + "/", false, false);
        // The one extra hand-over is that of "lang"; the session changed by the page added none.
        _view.cookieHandOvers.Count.ShouldBe(handedOver + 1, "what came from the view is not sent back to it");
    }

    /// <summary>
    /// Each cookie keeps the domain, path and flags the view reports, whatever page was loaded. One
    /// of the three is refused for its value, and the other two must still be stored.
    /// </summary>
    [Fact]
    public void A_loaded_page_puts_the_views_cookies_into_the_jar_with_their_own_scope_and_exact_values()
    {
        var url = game + "/#/home";
        var host = new Uri(game).Host;
        // The fake looks its cookies up by the URL asked for, so the key must be exactly the page
        // loaded below, fragment included.
        _view.cookieListsByUrl[url] =
        [
            new JsonCookie { Name = "club", Value = "Žluťoučký kůň; =x", Domain = host, Path = "/club", Secure = false, HttpOnly = false },
            new JsonCookie { Name = "bf_session", Value = "s1", Domain = host, Path = "/", HttpOnly = true, SameSite = "Lax" },
            new JsonCookie { Name = "wide", Value = "a b=c/d", Domain = ".briskfield.localhost", Path = "/", Expires = "31/12/2030 23:59:58" },
        ];
        Load(url);

        // ToDictionary throws on a repeated name, so this line also fails if a cookie was stored
        // twice.
        var all = Cookies.cookies.GetAllCookies().ToDictionary(c => c.name);
        all.ShouldNotContainKey("club", "a value holding \";\" cannot go into a Cookie header");
        (all["bf_session"].domain, all["bf_session"].path, all["bf_session"].httpOnly, all["bf_session"].sameSite).ShouldBe((host, "/", true, "Lax"));
        (all["wide"].value, all["wide"].domain, all["wide"].expires).ShouldBe(("a b=c/d", ".briskfield.localhost", new DateTime(2030, 12, 31, 23, 59, 58)));
        _scene.log.Contains("GameScreen.OnPageLoaded() - Could not add cookie: ", LogSeverity.Error).ShouldBeTrue();

        // A path cookie comes back once, at its own path, not as a second copy at the page's.
        _view.cookieListsByUrl[game + "/club/x"] = [new JsonCookie { Name = "p", Value = "1", Domain = host, Path = "/club" }];
        Load(game + "/club/x");
        Cookies.cookies.GetAllCookies().Where(c => c.name == "p").Select(c => c.path).ShouldBe(["/club"]);
    }

    /// <summary>
    /// A pair is split at its first "=", so "k=v=w" gives the value "v=w". Outer spaces are trimmed
    /// and inner ones kept. Pieces without "=" or without a name are dropped, but "z=" stays with
    /// an empty value. Of repeated names the last value wins at the first one's place: "a=1; b=2;
    /// a=3" gives a=3, then b=2.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("a=1; b=2; a=3", "a=3|b=2")]
    [InlineData("  token = x y ;flag=on", "token=x y|flag=on")]
    [InlineData("k=v=w; novalue; =nameless; ; z=", "k=v=w|z=")]
    public void ParseCookies_reads_the_text_as_the_web_view_does(string header, string expected)
    {
        string.Join('|', GameScreen.ParseCookies(header).Select(p => p.Key + "=" + p.Value)).ShouldBe(expected);
        // The general header parser keeps repeats, so they are reduced to the last of each name
        // before the comparison.
        GameScreen.ParseCookies(header).ShouldBe(CookieHeader.Parse(header).GroupBy(p => p.Key).ToDictionary(g => g.Key, g => g.Last().Value));
    }

    /// <summary>
    /// A fingerprint lets two log lines be compared for the same cookie without giving the session
    /// away. The second check goes over all lines, since another one might print the value.
    /// </summary>
    [Fact]
    public void The_received_cookies_line_shows_names_and_fingerprints_but_never_values()
    {
        var url = game + "/";
        var host = new Uri(game).Host;
        _view.cookieListsByUrl[url] = [new JsonCookie { Name = "session", Value = "VerySecretSession77", Domain = host, Path = "/" }, new JsonCookie { Name = "lang", Value = "en", Domain = host, Path = "/" }];
        Load(url);
        _scene.log.Contains("Received cookies for " + url + ": session=" + Log.Fingerprint("VerySecretSession77") + "; lang=" + Log.Fingerprint("en"))
            .ShouldBeTrue();
        _scene.log.Texts().ShouldNotContain(line => line.Contains("VerySecretSession77"));
    }

    [Fact]
    public void A_finished_load_hides_the_overlay_and_runs_the_loaded_route_unless_a_redirect_is_waiting()
    {
        const string marker = "loaded-route";
        var routed = new List<string>();
        // The router takes the pattern directly, so the list shows whether the finished load
        // reached it.
        URLRouter.instance.RegisterLoadedURLPattern(marker, MatchType.Contains, routed.Add, 0);
        var redirects = 0;
        // A named function, so that the later removal finds the same delegate; two separately
        // written lambdas would not be equal and the redirect would stay.
        void Redirect() => redirects++;
        _game.redirectDelegate += Redirect;
        // Music is stopped first, so that playing music afterwards can only come from the load.
        music.Stop();

        Load(game + "/" + marker);
        redirects.ShouldBe(1);
        routed.ShouldBeEmpty();
        _view.loadingVisible.ShouldBeTrue("the overlay keeps its state");
        music.isPlaying.ShouldBeFalse("the music does not change");

        _game.redirectDelegate -= Redirect;
        // The same URL as before: the only difference is that no redirect waits, so the route, the
        // overlay and the music now follow.
        Load(game + "/" + marker);
        redirects.ShouldBe(1);
        routed.ShouldBe([game + "/" + marker]);
        _view.loadingVisible.ShouldBeFalse();
        music.isPlaying.ShouldBeTrue();
    }

    /// <summary>
    /// Pages under /live and /task, and also the fragment "/#/live-ticker", count as minigames
    /// here. In these rows the main theme is held only when /#/home came first. So "/live/index"
    /// then "/#/club" resumes the loading theme, while the same two pages after /#/home resume the
    /// main one.
    /// </summary>
    public static TheoryData<string[], bool, bool, string> MusicCases => new()
    {
        // pages loaded in order, then: in a minigame, music playing, the clip the channel holds
        { ["/#/home"], false, true, "main" },
        { ["/live/index"], true, false, "loading" },
        { ["/#/home", "/task/training"], true, false, "main" },
        { ["/task/flash", "/live"], true, false, "loading" },
        { ["/live/index", "/#/club"], false, true, "loading" },
        { ["/#/live-ticker"], true, false, "loading" },
        { ["/#/home", "/live/index", "/#/club"], false, true, "main" },
    };

    [Theory]
    [MemberData(nameof(MusicCases))]
    public void Minigame_pages_pause_the_music_and_other_pages_bring_it_back(string[] pages, bool inMinigame, bool playing, string clip)
    {
        // The pages are loaded in turn on one screen, as the result depends on what was playing
        // before.
        foreach (var page in pages)
        {
            Load(game + page);
        }
        _game.isInMinigame.ShouldBe(inMinigame);
        music.isPlaying.ShouldBe(playing);
        // Paused and not merely silent: a stopped channel would have lost its place in the clip.
        music.isPaused.ShouldBe(!playing);
        var library = AudioPlayer.audioLibrary!;
        music.clip.ShouldBeSameAs(clip == "main" ? library.mainTheme : library.loadingTheme);
    }

    [Fact]
    public void Leaving_a_minigame_resumes_the_paused_clip_rather_than_starting_it_again()
    {
        Load(game + "/");
        // Two frames of half a second each move the clip on, so a restart from zero would lie far
        // outside the tolerance below.
        _scene.harness.loop.deltaTime = 0.5f;
        _scene.Step(2);
        var position = music.time;
        Load(game + "/live/index");
        music.isPaused.ShouldBeTrue();
        Load(game + "/#/home");
        music.isPlaying.ShouldBeTrue();
        music.time.ShouldBe(position, 0.01);
    }

    /// <summary>
    /// While loading, the key quits whatever the page: "/#/club" quits in the first row and goes
    /// back in a later one. With no URL, on the game's start page or in a live match it shows the
    /// hint. "/task/training" goes back, although it counts as a minigame for the music.
    /// </summary>
    [Theory]
    [InlineData(true, "/#/club", "quit")]
    [InlineData(false, "", "toast")]
    [InlineData(false, "/", "toast")]
    [InlineData(false, "/#/", "toast")]
    [InlineData(false, "/live/index?match=3", "toast")]
    [InlineData(false, "/#/club", "back")]
    [InlineData(false, "/task/training", "back")]
    public void The_back_key_quits_goes_back_or_shows_the_exit_hint(bool loading, string page, string expected)
    {
        _view.loadingVisible = loading;
        _view.currentURL = page.Length == 0 ? "" : game + page;
        _scene.PressBack();
        // All three counters are matched together, so a press that did two things, or none, fails
        // with the counts as its text.
        var outcome = (_scene.quits, _view.backs, _view.toasts.Count) switch
        {
            (1, 0, 0) => "quit",
            (0, 1, 0) => "back",
            (0, 0, 1) => "toast",
            var other => other.ToString(),
        };
        outcome.ShouldBe(expected);
    }

    /// <summary>
    /// A page whose load ran a route would run it again if Back returned to it, so the screen
    /// remembers such URLs and gives them to the view as pages to skip.
    /// </summary>
    [Fact]
    public void Back_passes_over_every_page_whose_load_ran_a_route_and_no_other()
    {
        // The unique marker keeps these patterns from matching URLs of other tests on the shared
        // router.
        var marker = "native-action-" + Guid.NewGuid().ToString("N");
        var routed = new List<string>();
        URLRouter.instance.RegisterLoadedURLPattern(marker + "-loaded", MatchType.Contains, routed.Add, 0);
        URLRouter.instance.RegisterStartedURLPattern(marker + "-started", MatchType.Contains, routed.Add, 0);
        var offer = game + "/" + marker + "-loaded?pack=coins_small";
        var started = game + "/" + marker + "-started";
        var plain = game + "/#/club";

        Load(plain);
        Load(offer);
        // This page is reported only as started, never as finished; its route alone must be enough
        // to have it skipped.
        _scene.harness.OnMain(() => _view.callbacks.pageStarted!(started));
        Load(game + "/" + marker); // the marker alone runs no route
        Load(game + "/#/premium/purchased");
        routed.ShouldBe([offer, started]);

        _scene.PressBack();
        _scene.harness.OnMain(() => _game.GoBack(false));
        // True takes the other way back, by loading the previous URL. The key press and the call
        // with false therefore make two backs, and this call makes the one URL load.
        _scene.harness.OnMain(() => _game.GoBack(true));

        (_view.backs, _view.previousURLLoads).ShouldBe((2, 1));
        // Both ways back must have been given the full set, not only the latest action page.
        _view.backSkips.ShouldAllBe(skip => skip.SetEquals(new[] { offer, started }));
        _game.actionPages.ShouldBe(new[] { offer, started }, ignoreOrder: true);
    }

    [Fact]
    public void A_second_press_within_two_seconds_quits_and_a_later_one_shows_the_hint_again()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2025, 3, 1, 12, 0, 0, TimeSpan.Zero));
        // The screen reads its time from this clock, so the two-second window is tested without
        // waiting.
        _game.time = clock;
        _view.currentURL = _urls.homepageURL;
        _view.loadingVisible = false;

        _scene.PressBack();
        _view.toasts.ShouldBe([Localization.Translate("app_back_exit_info")]);
        _game.doubleBackClickPending.ShouldBeTrue();
        clock.Advance(TimeSpan.FromSeconds(2.5));
        // The pending state ends with the clock alone; no frame or key press is needed.
        _game.doubleBackClickPending.ShouldBeFalse();
        // This press comes 2.5 seconds after the first, so it counts as a new first press: a
        // second hint, no quit.
        _scene.PressBack();
        _view.toasts.Count.ShouldBe(2);
        _scene.quits.ShouldBe(0);

        // 1.9 seconds after the second press is inside its window, though 4.4 seconds after the
        // first.
        clock.Advance(TimeSpan.FromSeconds(1.9));
        _scene.PressBack();
        _scene.quits.ShouldBe(1);
        _view.toasts.Count.ShouldBe(2);
    }

    /// <summary>
    /// A report is merged into the jar and does not replace it: "session" is overwritten, "kept"
    /// survives though unnamed, and the refused "bad" does not stop "shared" after it.
    /// </summary>
    [Fact]
    public void A_cookie_report_replaces_the_cookies_it_names_keeps_the_others_and_skips_refused_ones()
    {
        var host = new Uri(game).Host;
        var jar = Cookies.cookies;
        jar.SetCookie(new Uri(game + "/"), "session=old; Path=/").ShouldBeTrue();
        jar.SetCookie(new Uri(game + "/"), "kept=1; Path=/").ShouldBeTrue();
        // The middle cookie has an empty domain, which is what gets it refused.
        var report = JsonCookie.ToJson(
        [
            new JsonCookie { Name = "session", Value = "new", Domain = host, Path = "/" },
            new JsonCookie { Name = "bad", Value = "x", Domain = "", Path = "/" },
            new JsonCookie { Name = "shared", Value = "s", Domain = ".briskfield.localhost", Path = "/", Expires = "31/12/2030 23:59:58" },
        ]);

        _scene.harness.OnMain(() => _view.callbacks.cookiesChanged!(report));

        var all = Cookies.GetAllCookies(jar).ToDictionary(c => c.name);
        all["session"].value.ShouldBe("new");
        all["kept"].value.ShouldBe("1");
        all["shared"].domain.ShouldBe(".briskfield.localhost");
        all["shared"].expires.ShouldBe(new DateTime(2030, 12, 31, 23, 59, 58));
        // No expiry was reported, so it stays a session cookie.
        all["session"].expires.ShouldBeNull();
        all.ShouldNotContainKey("bad");
        _scene.log.Contains("GameScreen.OnCookiesChanged() - Could not add cookie: {\"reason\":", LogSeverity.Error).ShouldBeTrue();
        // The refusal is logged as JSON, where a leaked value would stand in quotes; hence the
        // search for a quoted x.
        _scene.log.Texts().ShouldNotContain(line => line.Contains("\"x\""));
    }

    [Fact]
    public void A_cookie_report_that_is_not_json_changes_nothing()
    {
        Cookies.cookies.SetCookie(new Uri(game + "/"), "session=old; Path=/").ShouldBeTrue();
        // Called directly, so an exception from the parser would fail the test here. The jar must
        // keep what it held, and the log gets a warning.
        _game.OnCookiesChanged("{not json");
        Cookies.cookies.GetCookieHeader(new Uri(game + "/")).ShouldBe("session=old");
        _scene.log.Contains("Unreadable cookie report", LogSeverity.Warning).ShouldBeTrue();
    }

    /// <summary>
    /// The format is day first with two digits each: "05/01/2031" is 5 January. One-digit parts,
    /// ISO text and null all give no expiry. A year of 0 in a row stands for that expected null.
    /// </summary>
    [Theory]
    [InlineData("05/01/2031 07:08:09", 2031, 1, 5, 7, 8, 9)]
    [InlineData("5/1/2031 07:08:09", 0, 0, 0, 0, 0, 0)]
    [InlineData("2031-01-05T07:08:09Z", 0, 0, 0, 0, 0, 0)]
    [InlineData(null, 0, 0, 0, 0, 0, 0)]
    public void Expires_is_read_in_exactly_one_format_and_otherwise_gives_a_session_cookie(string? text, int y, int mo, int d, int h, int mi, int s)
    {
        var cookie = JsonCookieConversion.ToJarCookie(new JsonCookie { Name = "n", Value = "v", Domain = "d.localhost", Path = "/p", Expires = text });
        cookie.expires.ShouldBe(y == 0 ? null : new DateTime(y, mo, d, h, mi, s));
        // The way back must return the same text for an expiry that was read, and null where it
        // was not.
        var back = JsonCookieConversion.FromJarCookie(cookie);
        (back.Name, back.Value, back.Domain, back.Path).ShouldBe(("n", "v", "d.localhost", "/p"));
        back.Expires.ShouldBe(y == 0 ? null : text);
    }

    [Fact]
    public void A_hooked_URL_reaches_the_router_and_a_failing_handler_is_logged_without_breaking_the_view()
    {
        var marker = "hook-throws-" + Guid.NewGuid().ToString("N");
        URLRouter.instance.RegisterOverrideURLPattern(marker, MatchType.Contains, _ => throw new InvalidOperationException("handler broke"), 0);
        var url = game + "/" + marker;
        // Invoked without the harness, so an exception escaping the callback would come straight
        // to this check.
        Should.NotThrow(() => _view.callbacks.urlHooked!(url));
        _scene.log.Contains($"Hooked override callback failed. URL: {url}. Error: handler broke", LogSeverity.Warning).ShouldBeTrue();
    }

    /// <summary>
    /// Messages from page scripts are logged as information, while load errors and HTTP errors are
    /// logged as warnings.
    /// </summary>
    [Fact]
    public void The_views_log_callbacks_write_information_lines()
    {
        _view.callbacks.scriptMessage!("hello");
        _view.callbacks.error!("net::ERR_FAILED");
        _view.callbacks.httpError!("404 " + game + "/x");
        _scene.log.Contains("Called from JS : hello", LogSeverity.Information).ShouldBeTrue();
        _scene.log.Contains("Error : net::ERR_FAILED", LogSeverity.Warning).ShouldBeTrue();
        _scene.log.Contains("Http Error: 404 " + game + "/x", LogSeverity.Warning).ShouldBeTrue();
    }

    [Fact]
    public void Resetting_the_jar_clears_the_views_cookies_until_the_screen_is_gone()
    {
        Cookies.ResetCookies();
        _view.cookieClears.ShouldBe(1);
        // Destroying at once must also detach the screen from the jar's reset; otherwise the
        // second reset below would call a disposed view.
        _scene.manager.Destroy(immediate: true);
        _view.disposed.ShouldBeTrue();
        Cookies.ResetCookies();
        _view.cookieClears.ShouldBe(1);
    }

    /// <summary>
    /// The view's answer about cookies can arrive after a logout. It then belongs to the old
    /// session, so its cookies are dropped, but the rest of the page's processing goes on.
    /// </summary>
    [Fact]
    public void Cookies_read_before_a_jar_reset_stay_out_of_the_new_jar()
    {
        var url = game + "/";
        var answer = new TaskCompletionSource<IReadOnlyList<JsonCookie>>();
        // The unfinished task holds the answer back, which leaves room for the reset between the
        // load and its cookies.
        _view.pendingCookieList = answer.Task;
        Load(url);

        // Logout while the view is still answering: the old session must not come back.
        Cookies.ResetCookies();
        _scene.harness.OnMain(() => answer.SetResult([new JsonCookie { Name = "session", Value = "OldSession", Domain = new Uri(url).Host, Path = "/" }]));
        // The frames let the waiting load handler continue after the answer.
        _scene.Step(2);

        Cookies.cookies.GetCookieHeader(new Uri(url)).ShouldBe("");
        _view.loadingVisible.ShouldBeFalse("the page is still processed");
    }

    /// <summary>
    /// Clearing the browser's cookies takes time, and a report made in between may still list the
    /// old session. Such reports are ignored until the clearing ends, and are taken again after it.
    /// </summary>
    [Fact]
    public void A_cookie_report_taken_before_the_views_cookies_were_cleared_stays_out_of_the_new_jar()
    {
        var host = new Uri(game).Host;
        var clearing = new TaskCompletionSource();
        // Must be set before the reset, which is what starts the clearing.
        _view.pendingClear = clearing.Task;
        Cookies.ResetCookies();
        // Other test classes may use the process jar meanwhile: each check reads the jar the report went into, at once.
        var stale = JsonCookie.ToJson([new JsonCookie { Name = "stale", Value = "OldSession", Domain = host, Path = "/" }]);
        var afterStale = "";
        _scene.harness.OnMain(() =>
        {
            _view.callbacks.cookiesChanged!(stale);
            afterStale = Cookies.cookies.GetCookieHeader(new Uri(game + "/"));
        });
        afterStale.ShouldNotContain("stale=");

        // Ends the clearing; the frames after it let the screen notice before the next report.
        _scene.harness.OnMain(() => clearing.SetResult());
        _scene.Step(2);
        var fresh = JsonCookie.ToJson([new JsonCookie { Name = "fresh", Value = "NewSession", Domain = host, Path = "/" }]);
        var afterFresh = "";
        _scene.harness.OnMain(() =>
        {
            _view.callbacks.cookiesChanged!(fresh);
            afterFresh = Cookies.cookies.GetCookieHeader(new Uri(game + "/"));
        });
        afterFresh.ShouldContain("fresh=NewSession");
    }

    [Fact]
    public void The_view_follows_the_screen_rectangle_and_gets_no_window_input_under_a_dialog()
    {
        _scene.Step();
        _view.viewRect.ShouldBe(new Rectangle(0, 0, 540, 960));
        _scene.input.screenSize = new System.Numerics.Vector2(720, 1280);
        // Both counters are taken after the first frame, so the checks below count frames from
        // here.
        var updates = _view.updates;
        var inputUpdates = _view.inputUpdates;
        _scene.Step();
        _view.viewRect.ShouldBe(new Rectangle(0, 0, 720, 1280));
        _view.updates.ShouldBe(updates + 1);
        _view.inputUpdates.ShouldBe(inputUpdates + 1);

        _scene.harness.OnMain(() => Dialog.Show("Over the game", "Ok"));
        _scene.Step(3);
        // One frame before the dialog and three under it make four.
        _view.updates.ShouldBe(updates + 4, "the page keeps showing new frames under the dialog");
        // Only the frame before the dialog counts, so the page lost its input from the dialog's
        // first frame on.
        _view.inputUpdates.ShouldBe(inputUpdates + 1, "but the window's input is not the page's");
        _view.acceptsInput.ShouldBeFalse();
        // The back key closes the dialog, and the next frame gives the input back to the page.
        _scene.PressBack();
        _scene.Step();
        _view.acceptsInput.ShouldBeTrue();
        _view.inputUpdates.ShouldBeGreaterThan(inputUpdates + 1);
    }
}
