/*
 * Runs the Google sign-in wrapper against the simulated SDK and checks its configuration, its
 * results and the silent sign-in. Tests create their own GoogleSignIn objects: Initialised gives
 * consent and starts one, and SignIn begins an interactive or silent sign-in and runs frames until
 * signInDone has reported. A SignInScope must be open first, because it stores the settings record
 * Init loads and the script that decides the outcome. The client's configuration is static and is
 * read there after Init.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.SignIn;
using BriskWrapper.TestSupport;
using Modules;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public sealed class GoogleSignInTests
{
    /// <summary>
    /// One signInDone report, plus the id of the thread that raised it, so that a test can check
    /// where handlers run.
    /// </summary>
    private sealed record Outcome(bool success, GoogleUser? user, Exception? exception, bool canceled, int thread);

    /// <summary>
    /// The scope is not read here but must already be open, since it stores the
    /// GoogleSignInSettings that Init needs. Init reports within the call, so initialized can be
    /// checked straight away.
    /// </summary>
    private static GoogleSignIn Initialised(SignInScope scope)
    {
        var google = new GoogleSignIn();
        google.Init(SignInScope.GiveConsent());
        google.initialized.ShouldBeTrue();
        return google;
    }

    /// <summary>
    /// Both kinds of sign-in end in the same event, so one helper serves them.
    /// </summary>
    private static Outcome SignIn(SignInScope scope, GoogleSignIn google, bool silently = false)
    {
        Outcome? outcome = null;
        SignInEventHandler handler = (success, user, exception, canceled) =>
            outcome = new Outcome(success, user, exception, canceled, Environment.CurrentManagedThreadId);
        google.signInDone += handler;
        try
        {
            scope.harness.OnMain(silently ? google.SignInSilently : google.SignIn);
            scope.harness.RunUntil(() => outcome is not null);
            return outcome!;
        }
        finally
        {
            // Lets a test sign in twice with the same object without the first handler catching
            // the second report.
            google.signInDone -= handler;
        }
    }

    [Fact]
    public void Init_needs_consent_and_the_settings_record()
    {
        using var scope = new SignInScope();
        var google = new GoogleSignIn();
        var reports = new List<(bool, string?)>();
        google.initDone += (_, success, error) => reports.Add((success, error));
        using var resources = new TempFolder();
        // The resource root is static and shared with other tests, so it is remembered here and
        // put back in the finally block.
        var root = AppResources.root;

        // The settings record still exists at this point, so the only thing missing is consent.
        google.Init(null);
        // Takes away the record the scope stored; pointing the root at an empty folder then keeps
        // it from being loaded from disk instead.
        SettingsStore.Forget(nameof(GoogleSignInSettings));
        AppResources.root = resources.path;
        try
        {
            google.Init(SignInScope.GiveConsent());
        }
        finally
        {
            AppResources.root = root;
        }

        // One report per Init, in call order, neither of them thrown as an exception.
        reports.ShouldBe([(false, "Consent not valid"), (false, "Could not load GoogleSignInSettings from Resources")]);
        google.initialized.ShouldBeFalse();
    }

    [Fact]
    public void Init_asks_for_email_id_token_and_server_code_for_the_web_client()
    {
        using var scope = new SignInScope();

        Initialised(scope);

        var configuration = GoogleSignInClient.configuration.ShouldNotBeNull();
        (configuration.useGameSignIn, configuration.requestEmail, configuration.requestIdToken, configuration.requestAuthCode)
            .ShouldBe((false, true, true, true));
        configuration.webClientId.ShouldBe("web-client-7");
    }

    [Fact]
    public void A_sign_in_reports_the_user_on_the_main_thread()
    {
        using var scope = new SignInScope("pick:0");
        var google = Initialised(scope);

        var outcome = SignIn(scope, google);

        (outcome.success, outcome.exception, outcome.canceled).ShouldBe((true, null, false));
        // The harness runs its frames on the test's own thread, so that thread counts as the main
        // one here.
        outcome.thread.ShouldBe(Environment.CurrentManagedThreadId);
        var user = outcome.user.ShouldNotBeNull();
        // The handler gets the very object the wrapper keeps, not an equal copy.
        google.user.ShouldBeSameAs(user);
        google.signedIn.ShouldBeTrue();
        (user.userId, user.email, user.displayName, user.givenName, user.familyName).ShouldBe(("g-1", "lukas@example.com", "Lukas Müller", "Lukas", "Müller"));
        // Only its presence is checked, while the id token is opened and verified below.
        user.authCode.ShouldNotBeNullOrEmpty();
        DemoTokenReader.SignedWith(user.idToken!, SignInScope.signingKey).ShouldBeTrue();
        var claims = DemoTokenReader.Claims(user.idToken!);
        (claims.GetProperty("aud").GetString(), claims.GetProperty("sub").GetString(), claims.GetProperty("email").GetString(),
            claims.GetProperty("name").GetString()).ShouldBe(("google", "g-1", "lukas@example.com", "Lukas Müller"));
    }

    [Fact]
    public void Cancelling_reports_canceled_and_no_exception()
    {
        using var scope = new SignInScope("cancel");
        var google = Initialised(scope);

        // Success is false and the exception is null, so the canceled flag alone tells this
        // outcome from a failure.
        var outcome = SignIn(scope, google);

        (outcome.success, outcome.user, outcome.exception, outcome.canceled).ShouldBe((false, null, null, true));
        google.signedIn.ShouldBeFalse();
    }

    [Fact]
    public void A_failure_reports_the_exception()
    {
        using var scope = new SignInScope("fail:Developer error");
        var google = Initialised(scope);

        var outcome = SignIn(scope, google);

        (outcome.success, outcome.canceled).ShouldBe((false, false));
        // ShouldBeOfType asks for this exact type; a derived exception would not pass.
        outcome.exception.ShouldBeOfType<GoogleSignInException>().Message.ShouldBe("Developer error");
    }

    [Fact]
    public void The_silent_sign_in_takes_the_last_account_until_sign_out()
    {
        // Picks the second account, g-2. The silent sign-in must return the same one, which rules
        // out a fallback to the first in the list.
        using var scope = new SignInScope("pick:1");
        var google = Initialised(scope);
        SignIn(scope, google).success.ShouldBeTrue();
        using var log = new LogCapture();

        var silent = SignIn(scope, google, silently: true);
        google.SignOut();
        // Asked through a new wrapper, so nothing kept in the first one's fields can supply the
        // answer.
        var afterSignOut = SignIn(scope, new GoogleSignIn(), silently: true);

        silent.user!.userId.ShouldBe("g-2");
        log.Texts().ShouldContain("Signing out from Google");
        google.user.ShouldBeNull();
        afterSignOut.exception.ShouldBeOfType<GoogleSignInException>().Message.ShouldBe("Sign in required");
    }
}
