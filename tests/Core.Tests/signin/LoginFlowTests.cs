/*
 * Drives the client's login and logout code through guest, password and social sign-ins against a
 * scripted server, and checks the callbacks, requests, stored accounts, screens and log entries
 * that result. Each test scripts the server or the social outcome first, starts the flow on the
 * main loop, then runs frames until a condition holds, because the flow advances only while frames
 * run. The scene and the list of callback values belong to one test, while the login, account,
 * cookie and settings state under test is static. That state is renewed by creating and disposing
 * a scene.
 */
using System.Text.Json;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Attribution;
using BriskWrapper.Tests.Backend;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Modules;
using Modules.Localization;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.SignIn;

/// <summary>
/// Joins the collection that runs without parallel tests: the static state and the one UI root
/// would otherwise be changed by two tests at once.
/// </summary>
[Collection(SignInCollection.Name)]
public sealed class LoginFlowTests : IDisposable
{
    private const string CreateUserPath = "/api/createUser";
    private const string LoginPath = "/api/index";
    private const string LogoutPath = "/api/logout";

    private static readonly string _coachAnswer = Answer(41, "Coach Brisk", level: 12, personalised: 1);

    /// <summary>
    /// Not readonly, because the test of a second run replaces it. Dispose ends whichever scene the
    /// field holds at that time.
    /// </summary>
    private SignInScene _scene = new();
    /// <summary>
    /// One entry for each callback. An empty list means success or still running, a null entry
    /// means the user cancelled, and a text is the message to show.
    /// </summary>
    private readonly List<string?> _errors = new();

    public void Dispose() => _scene.Dispose();

    private void Record(string? error) => _errors.Add(error);

    private static string Answer(long id, string name, long level = 1, int personalised = 0, string? email = null) =>
        JsonSerializer.Serialize(new
        {
            result = true,
            id_user = id,
            name,
            level,
            email = email ?? name.Split(' ')[0].ToLowerInvariant() + "@briskfield.test",
            lang = "en",
            allowPersonalization = personalised,
        });

    private void StartOnMain(Action start) => _scene.harness.OnMain(start);

    [Fact]
    public void A_successful_guest_sign_in_stores_the_account_makes_it_active_and_opens_the_game()
    {
        // The recorder sits in front of the scripted server, which still gives the answers, so the
        // body that was sent can be read afterwards. It must be in place before the first request.
        var recorder = new RecordingHandler { InnerHandler = _scene.server };
        _scene.PointAt(_scene.urls, _ => recorder);
        // The scene starts in "en", so finding "cs" in the request proves that the current
        // language is sent and not a default.
        Localization.SetLanguage("cs");
        _scene.server.Answer(CreateUserPath, _coachAnswer);
        StartOnMain(() =>
        {
            Login.Initialize();
            Login.LoginWithAnonymousAccount(Record);
        });
        // This wait relies on the start setting loggingIn before it returns; otherwise the
        // condition would hold at once, before any work was done.
        _scene.RunUntil(() => !Login.loggingIn);

        // Success makes no callback at all, so the list stays empty and the end of the flow shows
        // only in loggingIn.
        _errors.ShouldBeEmpty();
        Accounts.count.ShouldBe(1);
        Accounts.activeAccount.ShouldNotBeNull().name.ShouldBe("Coach Brisk");
        Accounts.activeAccount.music.ShouldBeTrue();
        Accounts.activeAccount.notification.ShouldBeTrue();
        _scene.current.ShouldBeOfType<GameScreen>();
        _scene.webView.ShouldNotBeNull().loaded.ShouldContain(_scene.urls.gameURL);
        // A new account gets the language the client is shown in.
        var body = SiteSession.Json(recorder.last.body);
        body.GetProperty("language").GetString().ShouldBe("cs");
        body.GetProperty("uuid").GetString().ShouldBe(UUID.uuid);
    }

    [Fact]
    public void While_a_sign_in_runs_every_further_start_is_ignored_without_a_callback()
    {
        // The server keeps this answer back until release is completed, which holds the first
        // sign-in in the middle of its request.
        var release = _scene.server.Hold(CreateUserPath, _coachAnswer);
        StartOnMain(() => Login.LoginWithAnonymousAccount(Record));
        _scene.RunUntil(() => _scene.server.CountOf(CreateUserPath) == 1);

        // The ignored starts get a list of their own, so a callback from one of them can't be
        // mistaken for one from the first sign-in.
        var later = new List<string?>();
        StartOnMain(() =>
        {
            Login.LoginWithAnonymousAccount(later.Add);
            Login.LoginWithPassword("coach@briskfield.test", "brisk-demo-1", later.Add);
            Login.LoginWithFacebook(later.Add);
            Login.LoginWithGoogle(later.Add);
        });
        _scene.Step(5);

        later.ShouldBeEmpty();
        Login.loggingIn.ShouldBeTrue();
        _scene.server.requests.Count.ShouldBe(1);
        // The ignored social starts must stop before they touch their SDK: Facebook is not
        // initialised and no Google login object is created.
        FacebookSDK.instance.initialized.ShouldBeFalse();
        Login.googleLogin.ShouldBeNull();

        release.SetResult();
        _scene.RunUntil(() => !Login.loggingIn);
        _errors.ShouldBeEmpty();
        later.ShouldBeEmpty();
        Accounts.count.ShouldBe(1);
    }

    [Theory]
    [InlineData("facebook")]
    [InlineData("google")]
    public void A_cancelled_social_sign_in_reports_null_and_leaves_the_flow_idle_for_the_next_tap(string provider)
    {
        // Outcomes are used up in order, one for each tap, so two taps need two entries.
        SignInScene.ScriptSocial("cancel", "cancel");
        Action<Action<string?>> start = provider == "facebook" ? Login.LoginWithFacebook : Login.LoginWithGoogle;
        StartOnMain(Login.Initialize);

        StartOnMain(() => start(Record));
        _scene.RunUntil(() => _errors.Count == 1);

        _errors.ShouldBe([null]);
        Login.loggingIn.ShouldBeFalse();
        _scene.log.Contains(provider == "facebook" ? "Facebook Login failed - operation canceled" : "Google Login failed - operation canceled",
            LogSeverity.Error).ShouldBeTrue();

        // The next tap starts a new sign-in, which ends the same way: exactly one more callback.
        StartOnMain(() => start(Record));
        Login.loggingIn.ShouldBeTrue();
        _scene.RunUntil(() => _errors.Count == 2);
        // Runs a few more frames so that a late second callback would show up in the count.
        _scene.Step(3);
        _errors.ShouldBe([null, null]);
        _scene.server.requests.ShouldBeEmpty();
    }

    [Fact]
    public void A_new_run_starts_uninitialised_and_hears_each_social_report_once()
    {
        SignInScene.ScriptSocial("cancel");
        StartOnMain(() =>
        {
            Login.Initialize();
            Login.LoginWithFacebook(Record);
        });
        _scene.RunUntil(() => _errors.Count == 1);
        Login.initialized.ShouldBeTrue();

        _scene.Dispose(); // ends the run above
        // Stored in the field as well, so that Dispose ends the new run. The old scene had to be
        // disposed first, as its disposal resets static state that the new one sets up.
        var next = _scene = new SignInScene();
        (Login.initialized, Login.uuid, Login.consent, Login.loggingIn).ShouldBe((false, null, null, false));
        // Creating a scene sets an empty script, so the outcome has to be scripted again after it.
        SignInScene.ScriptSocial("cancel");
        var errors = new List<string?>();
        next.harness.OnMain(() =>
        {
            Login.Initialize();
            Login.LoginWithFacebook(errors.Add);
        });
        next.RunUntil(() => errors.Count == 1);
        next.Step(5);

        // The ended run's handlers are off the Facebook adapter: one sign-in, one report.
        next.log.Texts(LogSeverity.Error).Count(l => l == "Facebook Login failed - operation canceled").ShouldBe(1);
        (errors.Count, _errors.Count).ShouldBe((1, 1), "the ended run's callback is not called again");
    }

    [Fact]
    public void A_guest_sign_in_without_network_shows_the_no_connection_dialog_once_then_reports_create_fail()
    {
        _scene.server.FailNetwork(CreateUserPath);
        StartOnMain(() => Login.LoginWithAnonymousAccount(Record));

        _scene.AwaitDialog().ShouldBe(Localization.Translate("no-internet"));
        _scene.dialog.ShouldBeOfType<ConnectionLost>().firstButtonText.text.ShouldBe("Ok");
        // While the dialog is open the flow is still waiting: nothing has been reported and
        // loggingIn stays true until the button is pressed.
        _errors.ShouldBeEmpty();
        Login.loggingIn.ShouldBeTrue();

        _scene.Answer();
        _scene.RunUntil(() => _errors.Count > 0);
        _scene.Step(3);

        _errors.ShouldBe([Localization.Translate("create_fail")]);
        _scene.dialogs.ShouldBeEmpty();
        Login.loggingIn.ShouldBeFalse();
        _scene.log.Texts(LogSeverity.Error).Count(l => l.StartsWith("Error executing task:", StringComparison.Ordinal)).ShouldBe(1);
        _scene.log.Contains("Failed to create new account - connection error", LogSeverity.Error).ShouldBeTrue();
        Accounts.count.ShouldBe(0);
    }

    [Theory]
    [InlineData("", "secret")]
    [InlineData("coach@briskfield.test", "")]
    [InlineData(null, "secret")]
    [InlineData("coach@briskfield.test", null)]
    public void A_password_sign_in_with_a_missing_field_reports_bad_login_and_sends_nothing(string? email, string? password)
    {
        StartOnMain(() => Login.LoginWithPassword(email, password, Record));
        _scene.Step(3);

        _errors.ShouldBe([Localization.Translate("bad-login")]);
        Login.loggingIn.ShouldBeFalse();
        _scene.server.requests.ShouldBeEmpty();
        _scene.log.Contains("Failed to log in - e-mail or password not present").ShouldBeTrue();
    }

    [Fact]
    public void A_refused_password_sign_in_reports_enter_fail_with_the_site_error_in_the_log()
    {
        _scene.server.Answer(LoginPath, """{"result":false,"error":5}""");
        StartOnMain(() => Login.LoginWithPassword("coach@briskfield.test", "wrong", Record));
        _scene.RunUntil(() => _errors.Count > 0);

        _errors.ShouldBe([Localization.Translate("enter_fail")]);
        // A refusal by the site goes straight to the callback; the dialog is for a failed
        // connection.
        _scene.dialogs.ShouldBeEmpty();
        _scene.log.Contains("Failed to log in to account - error 5", LogSeverity.Error).ShouldBeTrue();
        Accounts.count.ShouldBe(0);
    }

    [Fact]
    public void Signing_in_again_to_a_stored_account_refreshes_it_keeps_its_switches_and_makes_it_active()
    {
        // Stored at level 3 with both switches turned off, so the later answer with level 12 shows
        // what a sign-in overwrites and what it leaves alone.
        var stored = Accounts.AddOrUpdate(JsonSerializer.Deserialize<LoginResponse>(Answer(41, "Coach Brisk", level: 3), _settingsStoreOptions)!, true, true, "old-uuid");
        stored.music = false;
        stored.notification = false;
        var other = Accounts.AddOrUpdate(JsonSerializer.Deserialize<LoginResponse>(Answer(52, "Jitka Skautová"), _settingsStoreOptions)!, true, true, "old-uuid");
        // Another account is made active first, so the test proves that the sign-in moves the
        // active mark.
        other.active = true;

        _scene.server.Answer(LoginPath, _coachAnswer);
        StartOnMain(() => Login.LoginWithPassword("coach@briskfield.test", "brisk-demo-1", Record));
        _scene.RunUntil(() => !Login.loggingIn);

        Accounts.count.ShouldBe(2);
        // The account is matched by its id, 41, and updated in place: the same object stays in the
        // list and the count stays at two.
        Accounts.activeAccount.ShouldBeSameAs(stored);
        stored.level.ShouldBe(12);
        stored.music.ShouldBeFalse();
        stored.notification.ShouldBeFalse();

        // What was saved is what a new start of the client finds.
        TestRun.Fresh(_scene.dataPath);
        Accounts.activeAccount.ShouldNotBeNull().id_user.ShouldBe(41);
        Accounts.activeAccount.level.ShouldBe(12);
        Accounts.activeAccount.music.ShouldBeFalse();
    }

    [Theory]
    [InlineData(null, null, null)]
    [InlineData("organic", "", null)]
    [InlineData("campaign", "spring-promo", null)]
    [InlineData("campaign", "spring-g12", 12L)]
    [InlineData("campaign", "summer-G0", 0L)]
    public void Initialize_takes_the_group_id_only_when_the_attribution_has_a_non_negative_one(string? outcome, string? campaign, long? expected)
    {
        var recorder = new RecordingHandler { InnerHandler = _scene.server };
        _scene.PointAt(_scene.urls, _ => recorder);
        if (outcome is not null)
        {
            // With a null outcome this block is skipped and the sign-in runs with no attribution
            // started.
            SettingsStore.Set(nameof(AttributionSimulation), new AttributionSimulation { outcome = outcome, campaign = campaign!, delaySeconds = 0 });
            var started = false;
            // Subscribed before Init, so that the report can't be missed.
            AppsFlyer.instance.initDone += (_, _, _) => started = true;
            StartOnMain(() => AppsFlyer.instance.Init(Consent.consent));
            _scene.RunUntil(() => started);
        }
        try
        {
            _scene.server.Answer(CreateUserPath, _coachAnswer);
            StartOnMain(() =>
            {
                Login.Initialize();
                Login.LoginWithAnonymousAccount(Record);
            });
            _scene.RunUntil(() => !Login.loggingIn);

            // The number after the "g" at the end of the campaign name is the group: "spring-g12"
            // gives 12 and "summer-G0" gives 0, in either case of the letter. Zero is a real
            // group, while "spring-promo" gives null.
            Login.id_group.ShouldBe(expected);
            Login.uuid.ShouldBe(UUID.uuid);
            Login.consent.ShouldBeSameAs(Consent.consent);
            var body = SiteSession.Json(recorder.last.body);
            // Without a group the property is left out of the body altogether, not sent as null.
            body.TryGetProperty("id_group", out var sent).ShouldBe(expected is not null);
            if (expected is { } group)
            {
                sent.GetInt64().ShouldBe(group);
            }
            body.GetProperty("accept_vop").GetInt64().ShouldBe(SignInScene.acceptedTerms);
        }
        finally
        {
            // Disposing the scene forgets the URL and social sign-in settings by name but not this
            // one, so it is removed here even when a check fails.
            SettingsStore.Forget(nameof(AttributionSimulation));
        }
    }

    [Fact]
    public void A_logout_that_the_site_refuses_keeps_cookies_storage_and_screen()
    {
        SignInToGame();
        var jar = Cookies.cookies;
        jar.SetCookie(new Uri(_scene.urls.gameURL), "session=abc; Path=/");
        var game = _scene.current;
        var view = _scene.webView!;
        // Counts taken after the sign-in, so clears made on the way into the game don't affect the
        // comparison.
        var (cookieClears, storageClears) = (view.cookieClears, view.localStorageClears);
        _scene.server.Answer(LogoutPath, """{"result":false,"error":6}""");

        // Starts as true, so the false checked below can only come from the logout.
        var result = true;
        _scene.Run(async () => result = await Login.Logout());

        result.ShouldBeFalse();
        Cookies.cookies.ShouldBeSameAs(jar);
        jar.GetCookieHeader(_scene.urls.gameURL).ShouldBe("session=abc");
        view.cookieClears.ShouldBe(cookieClears);
        view.localStorageClears.ShouldBe(storageClears);
        _scene.current.ShouldBeSameAs(game);
        Accounts.activeAccount.ShouldNotBeNull();
        _scene.log.Contains("Logout failed - error 6", LogSeverity.Warning).ShouldBeTrue();
    }

    [Fact]
    public void A_logout_without_network_shows_the_dialog_and_keeps_everything()
    {
        SignInToGame();
        var jar = Cookies.cookies;
        _scene.server.FailNetwork(LogoutPath);

        bool? result = null;
        // Started without waiting for its end, because the logout can't finish until the dialog is
        // answered further down. The result stays null until then.
        StartOnMain(() => _ = Run());
        _scene.AwaitDialog().ShouldBe(Localization.Translate("no-internet"));
        _scene.Answer();
        _scene.RunUntil(() => result is not null);

        result.ShouldBe(false);
        Cookies.cookies.ShouldBeSameAs(jar);
        _scene.current.ShouldBeOfType<GameScreen>();
        _scene.log.Contains("Logout failed - connection error", LogSeverity.Warning).ShouldBeTrue();

        async Task Run() => result = await Login.Logout();
    }

    [Fact]
    public void A_logout_clears_the_cookies_and_the_web_view_storage_and_shows_the_accounts_but_keeps_them()
    {
        SignInToGame();
        var jar = Cookies.cookies;
        jar.SetCookie(new Uri(_scene.urls.gameURL), "session=abc; Path=/");
        var view = _scene.webView!;
        var client = ServerApi.client;
        _scene.server.Answer(LogoutPath, """{"result":true}""");

        var result = false;
        _scene.Run(async () => result = await Login.Logout());
        _scene.Step();

        result.ShouldBeTrue();
        // A successful logout replaces the jar and the API client with new objects, so code that
        // holds on to the old ones would keep the old session.
        Cookies.cookies.ShouldNotBeSameAs(jar);
        Cookies.cookies.count.ShouldBe(0);
        ServerApi.client.ShouldNotBeSameAs(client);
        view.cookieClears.ShouldBeGreaterThan(0);
        // Counted since the web view was created, so this also requires that the sign-in itself
        // clears no storage.
        view.localStorageClears.ShouldBe(1);
        _scene.current.ShouldBeOfType<AccountsScreen>();
        Accounts.count.ShouldBe(1);
        Accounts.activeAccount.ShouldNotBeNull().name.ShouldBe("Coach Brisk");
    }

    [Fact]
    public void A_fault_after_the_site_s_answer_still_ends_the_flow_with_an_error()
    {
        SignInToGame();
        _scene.Show<LoginScreen>(ScreenType.Login);
        // Without URL settings the game page cannot be loaded: the flow must not stay "logging in".
        // The API client keeps the addresses it was pointed at, so the site still answers.
        ServerApi.Reinitialize(_scene.urls);
        SettingsStore.Forget(nameof(URLSettings));
        var resources = AppResources.root;
        // A folder that doesn't exist, so the forgotten URL settings can't be found among the
        // resources either.
        AppResources.root = Path.Combine(Path.GetTempPath(), "no-resources-" + Guid.NewGuid().ToString("N"));
        try
        {
            StartOnMain(() => Login.LoginWithAnonymousAccount(Record));
            _scene.RunUntil(() => _errors.Count > 0);
        }
        finally
        {
            // The root is static and must be put back for the tests that follow, even if the wait
            // fails.
            AppResources.root = resources;
        }

        Login.loggingIn.ShouldBeFalse();
        // The caller gets the same text as for a failed connection; only the log tells the two
        // apart.
        _errors.ShouldBe([Localization.Translate("create_fail")]);
        _scene.log.Contains("Signing in failed", LogSeverity.Error).ShouldBeTrue();
    }

    /// <summary>
    /// The serializer skips public fields by default; this option makes it fill them when an answer
    /// is read into a LoginResponse.
    /// </summary>
    private static readonly JsonSerializerOptions _settingsStoreOptions = new() { IncludeFields = true };

    /// <summary>
    /// Brings a test to the signed-in state that logout needs. It waits for the game screen as well
    /// as the end of the flow, then runs one more frame. The scripted answer stays in place for a
    /// later guest sign-in.
    /// </summary>
    private void SignInToGame()
    {
        _scene.server.Answer(CreateUserPath, _coachAnswer);
        StartOnMain(() => Login.LoginWithAnonymousAccount(Record));
        _scene.RunUntil(() => !Login.loggingIn && _scene.current is GameScreen);
        _scene.Step();
    }
}
