/*
 * Drives Facebook and Google sign-ins from the login call to the resulting account, with the
 * requests going to the site that the class fixture keeps running. Each test sets up the
 * provider's answer or the consent first, then calls Start, then runs the scene until the login
 * ends or an error arrives. Both login methods report failures into one list, so an empty list
 * after the wait means success. The scene and that list are new for each test, while the site is
 * shared by the tests of the class.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.Http;
using BriskWrapper.Tests.Backend;
using BriskWrapperCore;
using Modules;
using Modules.Localization;
using BriskWrapper.TestSupport;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.SignIn;

/// <summary>Facebook and Google sign-ins through the simulated providers to the demo site, which checks their tokens.</summary>
[Collection(SignInCollection.Name)]
public sealed class SocialSignInFlowTests : IClassFixture<SiteFixture>, IDisposable
{
    private readonly SiteFixture _site;
    private readonly SignInScene _scene;
    private readonly List<string?> _errors = new();

    public SocialSignInFlowTests(SiteFixture site)
    {
        _site = site;
        _scene = new SignInScene(site: (new URLSettings { releasePrefix = "http://www", domain = "briskfield.localhost:" + site.handle.port },
            HttpStack.CreateHandler));
    }

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData("facebook", "Fiona Banks")]
    [InlineData("google", "Gustav Olsen")]
    public void A_social_sign_in_creates_the_site_account_of_that_identity_and_opens_the_game(string provider, string name)
    {
        SignInScene.ScriptSocial(_site.options.socialSigningKey, false, "pick:0");
        Start(provider);
        // The wait ends whenever the login is no longer running, and a failure can bring that
        // about too, so the empty error list checked next is what tells success.
        _scene.RunUntil(() => !Login.loggingIn);

        _errors.ShouldBeEmpty();
        var account = Accounts.activeAccount.ShouldNotBeNull();
        account.name.ShouldBe(name);
        account.id_user.ShouldBeGreaterThan(0);
        _scene.current.ShouldBeOfType<GameScreen>();
        Cookies.cookies.GetCookieHeader(_scene.urls.gameURL + "/").ShouldNotBeEmpty("the site's answer signed the client in");
        _scene.log.Contains(provider == "facebook" ? "Facebook Login done" : "Google Login done").ShouldBeTrue();

        // The same identity again signs into the same account rather than making another.
        _scene.Show<LoginScreen>(ScreenType.Login);
        SignInScene.ScriptSocial(_site.options.socialSigningKey, false, "pick:0");
        Start(provider);
        _scene.RunUntil(() => !Login.loggingIn);
        Accounts.count.ShouldBe(1);
        // Compares references: the second sign-in must reuse the stored account object, not
        // replace it with an equal one.
        Accounts.activeAccount.ShouldBeSameAs(account);
    }

    [Fact]
    public void A_social_token_the_site_rejects_reports_enter_fail()
    {
        // Tokens signed with a key other than the site's pass the provider step, so the refusal
        // comes from the site's own check.
        SignInScene.ScriptSocial("a-key-the-site-does-not-know", false, "pick:0");
        Start("google");
        _scene.RunUntil(() => _errors.Count > 0);

        _errors.ShouldBe([Localization.Translate("enter_fail")]);
        Accounts.count.ShouldBe(0);
        _scene.log.Contains("Failed to log in to account - error 7", LogSeverity.Error).ShouldBeTrue();
    }

    [Fact]
    public void A_failed_facebook_start_reports_enter_fail_and_the_next_tap_signs_in_once()
    {
        SignInScene.ScriptSocial(_site.options.socialSigningKey, true);
        Start("facebook");
        _scene.RunUntil(() => _errors.Count > 0);
        _errors.ShouldBe([Localization.Translate("enter_fail")]);
        _scene.log.Contains("Facebook Login failed - Failed to initialize Facebook SDK", LogSeverity.Error).ShouldBeTrue();

        // Handlers added a second time would hear the one result twice and sign in twice.
        SignInScene.ScriptSocial(_site.options.socialSigningKey, false, "pick:0");
        Start("facebook");
        _scene.RunUntil(() => !Login.loggingIn);
        // Extra steps give a second handler, if one were registered, time to act before the counts
        // are taken.
        _scene.Step(5);

        // The one error is left from the failed first attempt; the second attempt added none.
        _errors.Count.ShouldBe(1);
        Accounts.activeAccount.ShouldNotBeNull().name.ShouldBe("Fiona Banks");
        _scene.log.Texts().Count(l => l == "Facebook Login done").ShouldBe(1);
    }

    [Fact]
    public void A_google_start_without_consent_reports_enter_fail()
    {
        // Both the consent held in memory and its file have to go, so that the login finds
        // neither.
        Consent.Forget();
        File.Delete(Path.Combine(PersistentStorage.dataPath, Consent.consentFileName + PersistentStorage.extension));
        Start("google");
        _scene.RunUntil(() => _errors.Count > 0);

        _errors.ShouldBe([Localization.Translate("enter_fail")]);
        _scene.log.Contains("Google Login failed - Consent not valid", LogSeverity.Error).ShouldBeTrue();
        Login.loggingIn.ShouldBeFalse();
    }

    /// <summary>
    /// Runs on the harness's main thread and calls Initialize before every login, so a test that
    /// signs in twice also initializes twice. Any provider name other than "facebook" goes to
    /// Google.
    /// </summary>
    private void Start(string provider) => _scene.harness.OnMain(() =>
    {
        Login.Initialize();
        if (provider == "facebook")
        {
            Login.LoginWithFacebook(_errors.Add);
        }
        else
        {
            Login.LoginWithGoogle(_errors.Add);
        }
    });
}
