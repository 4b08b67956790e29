/*
 * Sends each REST call to a demo site and checks both the answer and the request that left the
 * client. _session.Run drives a ServerApi call to its end, and _session.recorder then holds the
 * requests in the order they were sent, so "last" is the one just made. Calls that need a
 * signed-in user come after SignInAsCoach, which also gives the active account. The site comes
 * from the class fixture and is shared by the tests, while each test has its own session. Calls
 * that return no result to wait for are started with harness.OnMain and followed with RunUntil.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.Device;
using BriskWrapper.Site;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Modules;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Backend;

/// <summary>What each request of the REST protocol puts on the wire, against the real demo site.</summary>
[Collection(BackendCollection.Name)]
public sealed class ServerApiWireTests(SiteFixture site) : IClassFixture<SiteFixture>, IDisposable
{
    /// <summary>
    /// The names in the order most sign-in requests send them. Revalidation swaps modelName and
    /// systemVersion, so its test spells out the whole list.
    /// </summary>
    private static readonly string[] _deviceBlock =
        ["platform", "type", "modelName", "systemVersion", "version", "accept_vop", "isVelto", "appsFlyerId"];

    private readonly SiteSession _session = new(site);

    public void Dispose() => _session.Dispose();

    [Fact]
    public void Init_reads_the_terms_release_time()
    {
        var init = _session.Run(ServerApi.GameInit);

        // Compared with the site's own option, so the value must have come over the wire.
        init.datetime_vop.ShouldBe(site.options.datetime_vop);
        var sent = _session.recorder.last;
        sent.method.ShouldBe(HttpMethod.Get);
        sent.url.ShouldBe(new Uri(site.handle.gameURL + "/api/init"));
    }

    [Fact]
    public void An_anonymous_account_is_created_with_exactly_ten_members()
    {
        // The four nulls are the optional group, email, token and Facebook arguments; leaving them
        // null must leave their members out of the body.
        var answer = _session.Run(() => ServerApi.CreateUser(UUID.uuid, "cs", Consent.consent, null, null, null, null));

        answer.result.ShouldBeTrue();
        answer.id_user.ShouldBeGreaterThan(0);
        answer.lang.ShouldBe("cs");
        var sent = _session.recorder.last;
        sent.method.ShouldBe(HttpMethod.Post);
        sent.url.AbsolutePath.ShouldBe("/api/createUser");
        sent.contentType.ShouldBe("application/json; charset=utf-8");
        // Two members plus the eight of the device block make the ten. The comparison covers their
        // order as well.
        SiteSession.MemberNames(sent.body).ShouldBe(["uuid", "language", .. _deviceBlock]);
        var body = SiteSession.Json(sent.body);
        body.GetProperty("uuid").GetString().ShouldBe(UUID.uuid);
        body.GetProperty("platform").GetString().ShouldBe("android");
        body.GetProperty("type").GetString().ShouldBe("android");
        body.GetProperty("modelName").GetString().ShouldBe(DeviceFacts.model);
        body.GetProperty("systemVersion").GetString().ShouldBe(DeviceFacts.osDescription);
        body.GetProperty("version").GetInt32().ShouldBe(DeviceFacts.versionCode);
        // The value is the accepted terms time held by the consent, not a plain yes or no.
        body.GetProperty("accept_vop").GetInt64().ShouldBe(SiteSession.acceptedTerms);
        body.GetProperty("isVelto").GetInt32().ShouldBe(1);
        // The member is present with a JSON null. In a query the same missing value becomes an
        // empty text.
        body.GetProperty("appsFlyerId").ValueKind.ShouldBe(System.Text.Json.JsonValueKind.Null);
    }

    [Fact]
    public void Group_email_and_token_follow_the_device_block_when_given()
    {
        var signIn = new BriskWrapper.Platform.Sdk.SignIn.TestIdentity { id = "g-wire-1", name = "Wire Test", email = "wire@example.com" };
        // Signed with the site's own key and valid for five minutes, so the site accepts it as a
        // token of this identity.
        var idToken = DemoSocialToken.Create(site.options.socialSigningKey, DemoSocialToken.google, signIn.id, signIn.email, signIn.name,
            DateTimeOffset.UtcNow.AddMinutes(5));

        var answer = _session.Run(() => ServerApi.CreateUser(UUID.uuid, "en", Consent.consent, 12, signIn.email, idToken, ""));

        answer.result.ShouldBeTrue();
        answer.email.ShouldBe("wire@example.com");
        answer.id_group.ShouldBe(12);
        var sent = _session.recorder.last;
        // The optional members come after the device block, in this fixed order.
        SiteSession.MemberNames(sent.body).ShouldBe(["uuid", "language", .. _deviceBlock, "id_group", "email", "auth_token"]);
    }

    [Fact]
    public void Password_login_sends_credentials_first_and_sets_the_session_cookie()
    {
        var answer = _session.Run(() => ServerApi.LoginWithPassword(DemoPlayers.coachEmail, DemoPlayers.coachPassword, UUID.uuid, Consent.consent));

        answer.result.ShouldBeTrue();
        answer.name.ShouldBe("Coach Brisk");
        answer.level.ShouldBe(12);
        var sent = _session.recorder.last;
        sent.url.AbsolutePath.ShouldBe("/api/index");
        SiteSession.MemberNames(sent.body).ShouldBe(["username", "password", "uuid", .. _deviceBlock]);
        // The login answer's cookie has to land in the shared jar, since later calls such as the
        // settings switches send no credentials of their own.
        Cookies.cookies.GetCookieHeader(new Uri(site.handle.gameURL + "/")).ShouldNotBeEmpty();
    }

    [Fact]
    public void A_refused_login_is_a_result_not_a_failure()
    {
        var answer = _session.Run(() => ServerApi.LoginWithPassword(DemoPlayers.coachEmail, "wrong", UUID.uuid, Consent.consent));

        // The refusal arrives as an ordinary answer with result false and an error number. Run
        // would throw if the call itself had failed.
        answer.result.ShouldBeFalse();
        answer.error.ShouldNotBeNull();
        answer.errorCode.ShouldBe("error " + answer.error);
    }

    [Fact]
    public void Facebook_login_repeats_the_parameters_in_query_and_body_but_keeps_tokens_out_of_the_url()
    {
        var token = DemoSocialToken.Create(site.options.socialSigningKey, DemoSocialToken.facebook, "fb-wire-7", "fb7@example.com", "Fb Seven",
            DateTimeOffset.UtcNow.AddMinutes(5));
        // The token and user id are handed over directly, so no Facebook SDK login takes place.
        var userInfo = new FacebookSDK.UserInfo { accessToken = token, userId = "fb-wire-7" };

        var answer = _session.Run(() => ServerApi.LoginWithFacebook(UUID.uuid, Consent.consent, userInfo, 3));

        answer.result.ShouldBeTrue();
        answer.fb_name.ShouldBe("Fb Seven");
        var sent = _session.recorder.last;
        sent.method.ShouldBe(HttpMethod.Post);
        sent.url.AbsolutePath.ShouldBe("/api/index");
        // The query leaves out access_token, while the body carries it between the device block
        // and the group.
        sent.queryNames.ShouldBe(["uuid", .. _deviceBlock, "id_group"]);
        SiteSession.MemberNames(sent.body).ShouldBe(["uuid", .. _deviceBlock, "access_token", "id_group"]);
        // Searches the whole URL for the token's text, so it would also be caught under another
        // parameter name.
        sent.url.ToString().ShouldNotContain(token);
        sent.Query("modelName").ShouldBe(DeviceFacts.model);
        sent.Query("accept_vop").ShouldBe(SiteSession.acceptedTerms.ToString());
    }

    [Fact]
    public void Revalidation_sends_the_system_version_before_the_model_and_the_group_last()
    {
        var account = _session.SignInAsCoach();
        // Set on the account itself, because ExistUserWithUID takes the group from there.
        account.id_group = 5;

        var answer = _session.Run(() => ServerApi.ExistUserWithUID(account));

        answer.result.ShouldBeTrue();
        answer.id_user.ShouldBe(account.id_user);
        var sent = _session.recorder.last;
        sent.method.ShouldBe(HttpMethod.Get);
        // The path is compared as the protocol spells it; correcting the spelling on one side
        // would break the call.
        sent.url.AbsolutePath.ShouldBe("/api/existUserWhitUID");
        sent.queryNames.ShouldBe(["uuid", "id_user", "platform", "type", "systemVersion", "modelName", "version", "accept_vop",
            "isVelto", "appsFlyerId", "id_group"]);
        sent.Query("uuid").ShouldBe(UUID.uuid);
        sent.Query("id_user").ShouldBe(account.id_user.ToString());
        sent.Query("systemVersion").ShouldBe(DeviceFacts.osDescription);
        sent.Query("id_group").ShouldBe("5");
        // A null value is sent as an empty one, so the parameter is still there.
        sent.Query("appsFlyerId").ShouldBe("");
    }

    [Fact]
    public void A_value_with_separators_cannot_add_or_change_parameters()
    {
        var account = _session.SignInAsCoach();
        // Unescaped, this would add a second id_user and id_group and cut the rest off as a
        // fragment.
        var hostile = "x&id_user=1&id_group=9#frag";
        account.uuid = hostile;

        var answer = _session.Run(() => ServerApi.ExistUserWithUID(account));

        answer.result.ShouldBeFalse(); // the site knows no device of that name for the coach
        var sent = _session.recorder.last;
        // Eleven is the count of an ordinary revalidation. Query also fails if a name occurs
        // twice, so the next two checks prove that each is there once.
        sent.queryNames.Count.ShouldBe(11);
        sent.Query("uuid").ShouldBe(hostile);
        sent.Query("id_user").ShouldBe(account.id_user.ToString());
        sent.url.Fragment.ShouldBeEmpty();
    }

    /// <summary>
    /// The value on the wire is the reverse of the stored one: switching on sends 0 and the account
    /// then reads audio 1.
    /// </summary>
    [Theory]
    [InlineData(true, "0", 1)]
    [InlineData(false, "1", 0)]
    public void Sound_switch_sends_audio_value_zero_for_on(bool isOn, string audioValue, int storedAudio)
    {
        var account = _session.SignInAsCoach();

        var answer = _session.Run(() => ServerApi.ToggleSounds(isOn));

        answer.result.ShouldBeTrue();
        var sent = _session.recorder.last;
        sent.url.ToString().ShouldBe(site.handle.gameURL + "/actionSettings/setAudioSettings?audio_value=" + audioValue);
        // Asks the site again, since the switch's own answer just says that it was accepted.
        var again = _session.Run(() => ServerApi.ExistUserWithUID(account));
        again.audio.ShouldBe(storedAudio);
        again.soundOn.ShouldBe(isOn);
    }

    [Theory]
    [InlineData(true, "on")]
    [InlineData(false, "off")]
    public void Notification_switch_sends_on_or_off(bool isOn, string type)
    {
        _session.SignInAsCoach();

        _session.Run(() => ServerApi.ToggleNotifications(isOn)).result.ShouldBeTrue();

        // Here the words on and off are sent, not the reversed number of the sound switch.
        _session.recorder.last.url.ToString().ShouldBe(site.handle.gameURL + "/api/notification?type=" + type);
    }

    [Fact]
    public void Language_change_is_one_plain_get_whose_answer_is_ignored()
    {
        var account = _session.SignInAsCoach();

        _session.Run(() => ServerApi.SelectLanguage("de"));

        _session.recorder.last.url.ToString().ShouldBe(site.handle.gameURL + "/actionSettings/changeLang?lang=de");
        // SelectLanguage returns nothing to check, so the change is confirmed by reading the
        // account back.
        _session.Run(() => ServerApi.ExistUserWithUID(account)).lang.ShouldBe("de");

        // Signed out the site refuses with a status; the plain GET still completes without a retry.
        _session.Run(() => ServerApi.Logout());
        // Counted after the logout, so that the difference is the language call alone. A retry
        // would make it 2 or more.
        var before = _session.recorder.sent.Count;
        _session.Run(() => ServerApi.SelectLanguage("cs"));
        _session.recorder.sent.Count.ShouldBe(before + 1);
    }

    [Fact]
    public void Logout_uses_the_absolute_game_url_and_unlinking_names_device_and_user()
    {
        var account = _session.SignInAsCoach();

        _session.Run(ServerApi.Logout).result.ShouldBeTrue();
        // The full URL is compared, host and port included, not just the path.
        _session.recorder.last.url.ToString().ShouldBe(site.handle.gameURL + "/api/logout");

        // The account is passed in, so unlinking works after the logout, when no session remains.
        _session.Run(() => ServerApi.DisconnectAccount(account)).result.ShouldBeTrue();
        _session.recorder.last.url.PathAndQuery.ShouldBe($"/api/disconection?uuid={account.uuid}&id_user={account.id_user}");
        // Unlinked, the stored account no longer signs in on this device.
        _session.Run(() => ServerApi.ExistUserWithUID(account)).result.ShouldBeFalse();
    }

    [Fact]
    public void Lost_password_posts_the_address_alone()
    {
        _session.Run(() => ServerApi.RequestLostPassword(DemoPlayers.scoutEmail)).result.ShouldBeTrue();

        var sent = _session.recorder.last;
        sent.url.AbsolutePath.ShouldBe("/api/requestLostPassword");
        // The exact body shows that no device block is added to this request.
        sent.body.ShouldBe("{\"email\":\"" + DemoPlayers.scoutEmail + "\"}");
    }

    [Fact]
    public void The_rewarded_video_handshake_ends_with_a_hash_the_site_accepts()
    {
        // The id of the active account goes into the hash and the query, so the sign-in has to
        // come first.
        var account = _session.SignInAsCoach();

        _session.Run(ServerApi.IsVideoAvailable).result.ShouldBeTrue();
        _session.recorder.last.url.AbsolutePath.ShouldBe("/actionVideoAds/video");
        // The start answer's token belongs to this one viewing and must be passed on to
        // OnVideoEnd.
        var start = _session.Run(ServerApi.StartVideoRequest);
        start.result.ShouldBeTrue();
        start.token.ShouldNotBeNullOrEmpty();
        _session.recorder.last.url.AbsolutePath.ShouldBe("/actionVideoAds/startVideoMobile");

        var end = _session.Run(() => ServerApi.OnVideoEnd(start.token!));

        end.result.ShouldBeTrue();
        var sent = _session.recorder.last;
        sent.url.AbsolutePath.ShouldBe("/actionVideoAds/endVideo");
        sent.queryNames.ShouldBe(["hash", "id_user", "cas", "token"]);
        // Recomputed with the site's salt to show that client and site agree. In the query, cas
        // carries the start token and token carries the salt.
        sent.Query("hash").ShouldBe(VideoEndHash.Compute(site.options.videoEndSalt, start.token!, account.id_user));
        sent.Query("id_user").ShouldBe(account.id_user.ToString());
        sent.Query("cas").ShouldBe(start.token);
        sent.Query("token").ShouldBe(site.options.videoEndSalt);
        // The same viewing is not rewarded twice.
        _session.Run(() => ServerApi.OnVideoEnd(start.token!)).result.ShouldBeFalse();
    }

    [Fact]
    public void The_video_end_needs_an_active_account()
    {
        // No one signs in here. The check for an account comes before the request is prepared, so
        // the call throws at once.
        var failure = Should.Throw<InvalidOperationException>(() => _session.Run(() => ServerApi.OnVideoEnd("T")));

        failure.Message.ShouldContain("active account");
        _session.recorder.ShouldBeNull(); // no client was even built
    }

    [Fact]
    public void Advertising_consent_status_is_read()
    {
        _session.SignInAsCoach();

        // The test reads whatever the site holds for the coach and checks just that the flag
        // follows the rule "1 means allowed".
        var status = _session.Run(ServerApi.GetGDPRStatus);

        _session.recorder.last.url.AbsolutePath.ShouldBe("/api/getGdprStatus");
        status.allowPersonalization.ShouldBe(status.allow == 1);
    }

    [Fact]
    public void Push_token_and_opened_messages_are_posted_in_the_background()
    {
        // With no active account there is no user id to report, so this message must be dropped
        // and not kept for later. The frames that follow give a wrongly queued request time to go
        // out.
        _session.harness.OnMain(() => ServerApi.TrackFCMNotification("before-sign-in"));
        _session.harness.Step(3);
        var account = _session.SignInAsCoach();
        // Taken after the sign-in, so its own requests are not counted among the two expected
        // below.
        var before = _session.recorder.sent.Count;

        _session.harness.OnMain(() =>
        {
            ServerApi.RegisterFCMToken("push-token-1");
            ServerApi.TrackFCMNotification("msg-9");
        });
        // Neither call returns anything to wait for, so the frames run until both requests have
        // been recorded.
        _session.harness.RunUntil(() => _session.recorder.sent.Count >= before + 2);

        var posted = _session.recorder.sent.Skip(before).ToList();
        // Found by path because the two posts may go out in either order; "last" would depend on
        // timing.
        var registration = posted.Single(r => r.url.AbsolutePath == "/api/setRegistrationId");
        registration.body.ShouldBe("{\"type\":2,\"token\":\"push-token-1\"}");
        var tracking = posted.Single(r => r.url.AbsolutePath == "/api/trackNotification");
        tracking.body.ShouldBe("{\"id_user\":" + account.id_user + ",\"id_notification\":\"msg-9\"}");
        // Looks through everything sent in the session, including what went out during the
        // sign-in.
        _session.recorder.sent.ShouldNotContain(r => r.body != null && r.body.Contains("before-sign-in"));
    }

    [Fact]
    public void A_failed_push_registration_only_logs_an_error()
    {
        using var log = new LogCapture();
        // A restart on a site nobody listens at, through the shipped handler chain (the records are the run's: set after it began).
        _session.scope.Restart();
        SettingsStore.Set(nameof(URLSettings), new URLSettings { releasePrefix = "http://www", domain = "briskfield.localhost:1" });
        // The restart began a new run, so the main loop is set to the harness's loop again, the
        // one RunUntil steps.
        FrameLoop.main = _session.harness.loop;
        // No pause between attempts, so the final failure is logged within the frame limit.
        ServerApi.client.retryDelay = 0;

        ServerApi.client.BaseAddress.ShouldBe(new Uri("http://www.briskfield.localhost:1/"));
        _session.harness.OnMain(() => ServerApi.RegisterFCMToken("secret-push-token"));
        // The failure never reaches the caller; the log entry is the sign that the background work
        // has ended.
        _session.harness.RunUntil(() => log.Contains("Registering the push token", BriskWrapper.Platform.LogSeverity.Error), maxFrames: 20_000);

        // Covers every severity, so the retries' messages must not quote the request body either.
        log.Texts().ShouldNotContain(l => l.Contains("secret-push-token"));
    }

    [Fact]
    public void After_a_client_reset_requests_carry_no_cookies_from_before()
    {
        var cleared = 0;
        Action onCleared = () => cleared++;
        // The event is static and outlives this test, so the handler is taken off again in the
        // finally block, even after a failed check.
        Cookies.cookiesCleared += onCleared;
        try
        {
            _session.SignInAsCoach();
            _session.Run(ServerApi.IsVideoAvailable).result.ShouldBeTrue();
            // Shows that cookies were being sent before the reset; without this the null check at
            // the end would prove nothing.
            _session.recorder.last.cookies.ShouldNotBeNull();
            var oldClient = ServerApi.client;

            ServerApi.ResetClient();

            // Exactly one: the reset clears the cookies once, and neither the sign-in nor the
            // video call clears them.
            cleared.ShouldBe(1);
            ServerApi.client.ShouldNotBeSameAs(oldClient);
            // The same call that succeeded above is now refused, because without the cookie the
            // site sees no session.
            var answer = _session.Run(ServerApi.IsVideoAvailable);
            answer.result.ShouldBeFalse();
            _session.recorder.last.cookies.ShouldBeNull();
        }
        finally
        {
            Cookies.cookiesCleared -= onCleared;
        }
    }
}
