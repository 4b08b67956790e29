/*
 * Runs the Facebook sign-in wrapper against a simulated SDK, from consent and start through login
 * to logout. A test opens a SignInScope, whose script strings decide how a login ends, and then
 * uses the Init and Login helpers. These start the call on the harness's main thread and run
 * frames until the matching event has reported. Init has to succeed before Login, except where the
 * refusal itself is under test. The scope must stay open throughout, as it holds both the
 * simulation settings and the harness.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.SignIn;
using BriskWrapper.TestSupport;
using Modules;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public sealed class FacebookSDKTests
{
    /// <summary>
    /// Looked up at each use, so a test gets the service that is current once its SignInScope is
    /// open, not one cached by an earlier test.
    /// </summary>
    private static FacebookSDK facebook => FacebookSDK.instance;

    /// <summary>
    /// Turns the initDone event into a return value. If the report already comes during Init, the
    /// wait ends at once.
    /// </summary>
    private static (bool success, string? error) Init(SignInScope scope, Consent? consent)
    {
        (bool, string?)? report = null;
        InitDoneEventHandler handler = (_, success, error) => report = (success, error);
        facebook.initDone += handler;
        try
        {
            scope.harness.OnMain(() => facebook.Init(consent));
            scope.harness.RunUntil(() => report is not null);
            return report!.Value;
        }
        finally
        {
            // Removed even when the wait or the call throws, so that a second Init in the same
            // test writes only to its own variable.
            facebook.initDone -= handler;
        }
    }

    /// <summary>
    /// Needs a successful Init first: without one, loginDone is not raised and the wait has nothing
    /// to end it.
    /// </summary>
    private static (bool success, bool cancelled, string? error) Login(SignInScope scope)
    {
        (bool, bool, string?)? done = null;
        LoginDoneEventHandler handler = (success, cancelled, error) => done = (success, cancelled, error);
        facebook.loginDone += handler;
        try
        {
            scope.harness.OnMain(facebook.Login);
            scope.harness.RunUntil(() => done is not null);
            return done!.Value;
        }
        finally
        {
            facebook.loginDone -= handler;
        }
    }

    [Fact]
    public void Without_consent_the_sdk_is_not_started()
    {
        using var scope = new SignInScope();

        Init(scope, null).ShouldBe((false, "User has not given consent. cannot initialize Facebook SDK"));
        FacebookClient.isInitialized.ShouldBeFalse();
    }

    /// <summary>
    /// The two flags are opposite in each row, so mixing them up would fail: "LDU" must follow
    /// doNotSellData, and advertiser id collection must follow trackAcrossApps.
    /// </summary>
    [Theory]
    [InlineData(true, false, new[] { "LDU" }, false)]
    [InlineData(false, true, new string[0], true)]
    public void Consent_choices_set_limited_data_use_and_advertiser_id_collection(bool doNotSellData, bool trackAcrossApps,
        string[] options, bool advertiserIds)
    {
        using var scope = new SignInScope();

        Init(scope, SignInScope.GiveConsent(doNotSellData, trackAcrossApps)).ShouldBe((true, null));

        facebook.initialized.ShouldBeTrue();
        (facebook.doNotSellData, facebook.trackAcrossApps).ShouldBe((doNotSellData, trackAcrossApps));
        FacebookClient.dataProcessingOptions.ShouldBe(options);
        (FacebookClient.dataProcessingCountry, FacebookClient.dataProcessingState).ShouldBe((0, 0));
        FacebookClient.advertiserIdCollectionEnabled.ShouldBe(advertiserIds);
        FacebookClient.appActivations.ShouldBe(1);
    }

    [Fact]
    public void A_failed_start_is_reported_and_can_be_retried()
    {
        using var scope = new SignInScope();
        // The scope stored this same object as the settings record, so a change made before Init
        // reaches the simulated SDK.
        scope.simulation.facebookInitFails = true;
        using var log = new LogCapture();

        // The reported text and the logged one differ; callers see this one.
        Init(scope, SignInScope.GiveConsent()).ShouldBe((false, "Failed to initialize Facebook SDK"));
        log.Texts(LogSeverity.Error).ShouldContain("Could not initialize Facebook SDK");
        facebook.initialized.ShouldBeFalse();

        scope.simulation.facebookInitFails = false;
        // Reuses the consent given above, with the same scope and service, so a failed start
        // leaves nothing behind that blocks the next.
        Init(scope, Consent.consent).ShouldBe((true, null));
    }

    [Fact]
    public void Login_before_init_only_logs_an_error()
    {
        // The scripted pick would succeed, so the absence of a report shows that the login was
        // refused before it reached the script.
        using var scope = new SignInScope("pick:0");
        using var log = new LogCapture();
        var calls = 0;
        facebook.loginDone += (_, _, _) => calls++;

        scope.harness.OnMain(facebook.Login);
        // No event is expected, so a fixed number of frames is run instead of waiting for one.
        scope.harness.Step(10);

        calls.ShouldBe(0);
        log.Texts(LogSeverity.Error).ShouldContain("Cannot sign in with Facebook SDK without calling Init() first");
    }

    [Fact]
    public void A_login_fills_the_user_with_profile_and_demo_token_and_never_logs_the_token()
    {
        // Indexes start at 0, so this picks fb-2, the identity that has a middle name to check.
        using var scope = new SignInScope("pick:1");
        Init(scope, SignInScope.GiveConsent());
        // Opened after Init, so the search for the token below covers the lines of the login.
        using var log = new LogCapture();

        Login(scope).ShouldBe((true, false, null));

        facebook.loggedIn.ShouldBeTrue();
        var user = facebook.userInfo.ShouldNotBeNull();
        (user.name, user.email, user.userId, user.firstName, user.middleName, user.lastName)
            .ShouldBe(("Tom A. Reed", "tom@example.com", "fb-2", "Tom", "A.", "Reed"));
        (user.imageURL, user.linkURL).ShouldBe(("https://img.example.com/fb-2", "https://social.example.com/fb-2"));
        // For Facebook the token is in accessToken, and authToken stays unset.
        user.authToken.ShouldBeNull();
        DemoTokenReader.SignedWith(user.accessToken!, SignInScope.signingKey).ShouldBeTrue();
        var claims = DemoTokenReader.Claims(user.accessToken!);
        claims.GetProperty("aud").GetString().ShouldBe("facebook");
        claims.GetProperty("sub").GetString().ShouldBe("fb-2");
        // The scope sets a lifetime of 30 minutes; one minute either way absorbs the time between
        // issuing the token and this check.
        claims.GetProperty("exp").GetInt64().ShouldBeInRange(DateTimeOffset.UtcNow.AddMinutes(29).ToUnixTimeSeconds(),
            DateTimeOffset.UtcNow.AddMinutes(31).ToUnixTimeSeconds());
        FacebookClient.lastPermissions.ShouldBe(["public_profile", "email"]);
        log.Texts().ShouldContain("FB is logged in");
        log.Texts().ShouldNotContain(l => l.Contains(user.accessToken!));
        user.ToString().ShouldNotContain(user.accessToken!);
    }

    [Fact]
    public void A_result_without_token_takes_id_and_token_from_the_current_access_token()
    {
        using var scope = new SignInScope("pick-without-token:0");
        Init(scope, SignInScope.GiveConsent());

        Login(scope).success.ShouldBeTrue();

        facebook.userInfo!.userId.ShouldBe("fb-1");
        // The result carried no token, so the current access token is the only place this value
        // can match.
        facebook.userInfo.accessToken.ShouldBe(FacebookClient.currentAccessToken!.tokenString);
    }

    [Fact]
    public void Cancelling_reports_cancelled_and_leaves_no_user()
    {
        using var scope = new SignInScope("cancel");
        Init(scope, SignInScope.GiveConsent());
        using var log = new LogCapture();

        // A cancelled login also carries an error text, so callers have to look at the cancelled
        // flag to tell it from a failure.
        Login(scope).ShouldBe((false, true, "User cancelled login"));

        log.Texts().ShouldContain("User cancelled login");
        facebook.loggedIn.ShouldBeFalse();
        facebook.userInfo.ShouldBeNull();
    }

    /// <summary>
    /// The second row asks for index 5 while the scope has identities 0 and 1; this arrives as an
    /// ordinary login error, not as an exception.
    /// </summary>
    [Theory]
    [InlineData("fail:Network is unreachable", "Network is unreachable")]
    [InlineData("pick:5", "Scripted sign-in 'pick:5' names no test identity")]
    public void A_failed_login_reports_the_sdks_error(string outcome, string error)
    {
        using var scope = new SignInScope(outcome);
        Init(scope, SignInScope.GiveConsent());
        using var log = new LogCapture();

        Login(scope).ShouldBe((false, false, error));

        log.Texts(LogSeverity.Error).ShouldContain("Error logging in to Facebook");
    }

    [Fact]
    public void Without_a_window_and_a_script_the_login_fails_instead_of_waiting()
    {
        // Without a script the login falls back to the sign-in sheet, which needs a window.
        using var scope = new SignInScope();
        Init(scope, SignInScope.GiveConsent());

        Login(scope).ShouldBe((false, false, "No window to show the sign-in sheet in"));
    }

    [Fact]
    public void Logout_forgets_the_user()
    {
        using var scope = new SignInScope("pick:0");
        Init(scope, SignInScope.GiveConsent());
        Login(scope);
        using var log = new LogCapture();

        // Called directly and checked without running frames, so logout has to take effect before
        // it returns. The check covers the wrapper's state as well as the client's.
        facebook.Logout();

        log.Texts().ShouldContain("Facebook logging out.");
        (facebook.loggedIn, facebook.userInfo, FacebookClient.isLoggedIn).ShouldBe((false, null, false));
    }
}
