/*
 * Runs the simulated Facebook and Google sign-ins against a live demo site and checks which
 * account the site opens. Script swaps the simulation record for one with fixed outcomes, the SDK
 * object then signs in on the harness's main thread, and the token it yields goes to the site
 * through ServerApi. The outcomes are compared with the shipped record, which is read once per
 * test before the swap. Dispose forgets the swapped record, as the settings store is shared.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.SignIn;
using BriskWrapper.Site;
using BriskWrapperCore;
using Modules;
using BriskWrapper.TestSupport;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Backend;

/// <summary>The simulated Facebook and Google sign-ins, with the shipped simulation record, really open accounts on the demo site.</summary>
[Collection(BackendCollection.Name)]
public sealed class SocialSignInSiteTests(SiteFixture site) : IClassFixture<SiteFixture>, IDisposable
{
    private readonly SiteSession _session = new(site);
    /// <summary>
    /// Taken before Script replaces the stored record, so the assertions compare with the shipped
    /// identities and key.
    /// </summary>
    private readonly SignInSimulation _shipped = SignInSimulation.instance!;

    public void Dispose()
    {
        SettingsStore.Forget(nameof(SignInSimulation));
        _session.Dispose();
    }

    /// <summary>The shipped record with a script of outcomes in place of the sheet.</summary>
    private void Script(params string[] outcomes)
    {
        // The round trip through JSON gives a separate object, so setting the script and the delay
        // leaves _shipped unchanged.
        var scripted = System.Text.Json.JsonSerializer.Deserialize<SignInSimulation>(
            System.Text.Json.JsonSerializer.Serialize(_shipped, SettingsStore.jsonOptions), SettingsStore.jsonOptions)!;
        scripted.script = outcomes.ToList();
        scripted.delaySeconds = 0;
        SettingsStore.Set(nameof(SignInSimulation), scripted);
    }

    [Fact]
    public void The_shipped_signing_key_is_the_demo_sites()
    {
        _shipped.signingKey.ShouldBe(site.options.socialSigningKey);
        _shipped.facebookIdentities.Count.ShouldBeGreaterThan(0);
        _shipped.googleIdentities.Count.ShouldBeGreaterThan(0);
    }

    [Theory]
    [InlineData(DemoToken.google, "g-5", "Lukas Müller", "lukas.mueller@example.com")]
    [InlineData(DemoToken.facebook, "fb-9", "Jana Dvořáková", "jana@example.com")]
    public void Our_tokens_are_the_sites_tokens(string audience, string id, string name, string email)
    {
        // One expiry serves both token builders; two readings of the clock could make equal tokens
        // differ.
        var expires = DateTimeOffset.UtcNow.AddMinutes(10);
        var identity = new TestIdentity { id = id, name = name, email = email };

        var token = DemoToken.Create(_shipped.signingKey, audience, identity, expires);

        token.ShouldBe(DemoSocialToken.Create(site.options.socialSigningKey, audience, id, email, name, expires));
        var verified = DemoSocialToken.Verify(site.options.socialSigningKey, token, audience, DateTimeOffset.UtcNow).ShouldNotBeNull();
        (verified.sub, verified.name, verified.email).ShouldBe((id, name, email));
        // A correctly signed token is still refused for the other audience: one made for Google
        // does not verify as a Facebook token.
        DemoSocialToken.Verify(site.options.socialSigningKey, token, audience == DemoToken.google ? DemoToken.facebook : DemoToken.google,
            DateTimeOffset.UtcNow).ShouldBeNull();
    }

    [Fact]
    public void A_facebook_sign_in_opens_the_same_site_account_every_time()
    {
        // One outcome for each of the two sign-ins below; "pick:0" yields the first Facebook
        // identity.
        Script("pick:0", "pick:0");
        var facebook = FacebookSDK.instance;
        var initialised = false;
        facebook.initDone += (_, success, _) => initialised = success;
        _session.harness.OnMain(() => facebook.Init(Consent.consent));
        _session.harness.RunUntil(() => initialised);

        long SignIn()
        {
            // A failed login leaves done false, so RunUntil goes on waiting instead of passing on
            // to the server call with no user.
            var done = false;
            LoginDoneEventHandler handler = (success, _, _) => done = success;
            facebook.loginDone += handler;
            _session.harness.OnMain(facebook.Login);
            _session.harness.RunUntil(() => done);
            facebook.loginDone -= handler;
            var answer = _session.Run(() => ServerApi.LoginWithFacebook(UUID.uuid, Consent.consent, facebook.userInfo!, null));
            answer.result.ShouldBeTrue();
            answer.fb_name.ShouldBe(_shipped.facebookIdentities[0].name);
            return answer.id_user;
        }

        var first = SignIn();
        // The second sign-in runs on a rebuilt client, so the equal account id has to come from
        // the site and not from state in the old client.
        ServerApi.ResetClient();
        var second = SignIn();

        second.ShouldBe(first);
        // The rebuilt client has its own recorder, so this inspects the second login request,
        // whose URL must not show the access token.
        _session.recorder.last.url.ToString().ShouldNotContain(facebook.userInfo!.accessToken!);
    }

    [Fact]
    public void A_google_sign_in_creates_the_account_of_that_identity()
    {
        // "pick:1" yields the second Google identity, hence index 1 in the assertions.
        Script("pick:1");
        var google = new GoogleSignIn();
        google.Init(Consent.consent);
        GoogleUser? user = null;
        google.signInDone += (_, signedIn, _, _) => user = signedIn;
        _session.harness.OnMain(google.SignIn);
        _session.harness.RunUntil(() => user is not null);

        var answer = _session.Run(() => ServerApi.CreateUser(UUID.uuid, "en", Consent.consent, null, user!.email, user.idToken, null));

        answer.result.ShouldBeTrue();
        answer.email.ShouldBe(_shipped.googleIdentities[1].email);
        answer.name.ShouldBe(_shipped.googleIdentities[1].name);
        SiteSession.MemberNames(_session.recorder.last.body).ShouldContain("auth_token");
    }

    [Fact]
    public void The_site_refuses_a_token_signed_with_another_key()
    {
        Script("pick:0");
        // Identity, audience and expiry are those of an ordinary token, which leaves the signing
        // key as the reason for the refusal.
        var forged = DemoToken.Create("not-the-demo-signing-key", DemoToken.google, _shipped.googleIdentities[0], DateTimeOffset.UtcNow.AddMinutes(5));

        var answer = _session.Run(() => ServerApi.CreateUser(UUID.uuid, "en", Consent.consent, null, _shipped.googleIdentities[0].email, forged, null));

        answer.result.ShouldBeFalse();
    }
}
