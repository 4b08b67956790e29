/*
 * Checks the site's account calls over HTTP: guest, password, Google and Facebook sign-in, repeat
 * sign-in from a linked device, unlinking and logout. Each test runs against its own site, takes a
 * blank or signed-in client from it, sends requests and checks the JSON answer and the client's
 * session. Where the answer does not show the effect, a test reads the stored player or device
 * directly. Times come from the site's own clock, which tests advance instead of waiting. Token
 * and GoogleBody build the social sign-in requests.
 */
using BriskWrapper.Site;
using BriskWrapper.Site.Data;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public sealed class AccountApiTests : IAsyncLifetime
{
    /// <summary>
    /// Compared as a sequence, so the order of the members counts as well as their names. Guest and
    /// password sign-in are both held to this list.
    /// </summary>
    private static readonly string[] _loginMembers =
        ["result", "avatar", "background", "audio", "country", "email", "fb_name", "id_group", "id_user", "lang", "level", "name", "allowPersonalization"];

    private TestSite _site = null!;

    /// <summary>
    /// The init test expects this same number, so the two must change together.
    /// </summary>
    public async Task InitializeAsync() => _site = await TestSite.StartAsync(o => o.datetime_vop = 1700000123);

    public async Task DisposeAsync() => await _site.DisposeAsync();

    [Fact]
    public async Task Init_reports_the_configured_terms_release_time()
    {
        using var client = _site.Client();
        var answer = await client.GetAsync("api/init");
        answer.json.GetProperty("datetime_vop").GetInt64().ShouldBe(1700000123);
        // The expected time is read from the site's clock, not the machine's.
        answer.json.GetProperty("datetime").GetInt64().ShouldBe(_site.clock.GetUtcNow().ToUnixTimeSeconds());
    }

    [Fact]
    public async Task Guest_account_from_the_ten_member_body_is_signed_in_with_an_http_only_cookie()
    {
        using var client = _site.Client();
        var body = SiteClient.Device("guest-device");
        // Puts uuid and language first and the other members after them. uuid is filtered from the
        // rest because ToDictionary throws on a repeated key.
        body = new Dictionary<string, object?> { ["uuid"] = body["uuid"], ["language"] = "cs" }
            .Concat(body.Where(kv => kv.Key != "uuid")).ToDictionary();
        // The device block brings nine members, uuid among them, and language makes ten. A change
        // to the shared helper shows up here first.
        body.Count.ShouldBe(10);

        var answer = await client.PostAsync("api/createUser", body);

        answer.json.EnumerateObject().Select(m => m.Name).ShouldBe(_loginMembers);
        answer.result.ShouldBeTrue();
        answer.json.GetProperty("lang").GetString().ShouldBe("cs");
        answer.json.GetProperty("email").GetString().ShouldBe("");
        answer.json.GetProperty("audio").GetInt32().ShouldBe(1);
        // GetValues throws if the header is missing and Single if there are several, so exactly
        // one cookie must be set. The video call at the end proves that the session works, as that
        // call answers error 6 without one.
        var setCookie = answer.response.Headers.GetValues("Set-Cookie").Single();
        setCookie.ShouldStartWith("bf_session=");
        setCookie.ShouldContain("httponly", Case.Insensitive);
        setCookie.ShouldContain("path=/", Case.Insensitive);
        (await client.GetAsync("actionVideoAds/video")).result.ShouldBeTrue();
    }

    /// <summary>
    /// An unknown address and a wrong password both answer 5, so the two cannot be told apart; a
    /// missing name or password answers 3.
    /// </summary>
    [Theory]
    [InlineData(DemoPlayers.coachEmail, "wrong-password", 5)]
    [InlineData("nobody@briskfield.test", DemoPlayers.coachPassword, 5)]
    [InlineData(DemoPlayers.coachEmail, null, 3)]
    [InlineData(null, DemoPlayers.coachPassword, 3)]
    public async Task Password_sign_in_refusals_carry_their_error_and_set_no_session(string? email, string? password, int error)
    {
        using var client = _site.Client();
        var answer = await client.PostAsync("api/index", SiteClient.Device("d", ("username", email), ("password", password)));
        answer.result.ShouldBeFalse();
        answer.error.ShouldBe(error);
        client.session.ShouldBeNull();
    }

    [Fact]
    public async Task Password_sign_in_answers_the_player_record()
    {
        using var client = await _site.SignedInAsync();
        // Such a query succeeds only for a linked device, so this uuid has to be the one that
        // SignedInAsync used.
        var answer = await client.GetAsync(SiteClient.ExistQuery("device-1", client.id_user));
        answer.json.EnumerateObject().Select(m => m.Name).ShouldBe(_loginMembers);
        answer.json.GetProperty("name").GetString().ShouldBe("Coach Brisk");
        answer.json.GetProperty("email").GetString().ShouldBe(DemoPlayers.coachEmail);
        answer.json.GetProperty("level").GetInt64().ShouldBe(12);
    }

    [Fact]
    public async Task Stored_account_signs_in_again_only_from_a_linked_device()
    {
        using var first = await _site.SignedInAsync(uuid: "phone-a");
        using var fresh = _site.Client();

        // This client has no cookie, so the sign-in rests on the uuid and the player id alone, and
        // it must yield a session different from the first.
        var again = await fresh.GetAsync(SiteClient.ExistQuery("phone-a", first.id_user));
        again.result.ShouldBeTrue();
        fresh.session.ShouldNotBeNull();
        fresh.session.ShouldNotBe(first.session);

        using var stranger = _site.Client();
        // phone-b has never signed in to this account, so knowing the player id is not enough.
        var other = await stranger.GetAsync(SiteClient.ExistQuery("phone-b", first.id_user));
        other.result.ShouldBeFalse();
        other.error.ShouldBe(1);
        stranger.session.ShouldBeNull();
    }

    [Fact]
    public async Task A_device_signs_in_again_only_to_the_accounts_it_is_linked_to()
    {
        using var coach = await _site.SignedInAsync(uuid: "phone-c");
        using var scout = await _site.SignedInAsync(DemoPlayers.scoutEmail, DemoPlayers.scoutPassword, uuid: "phone-s");

        // Pairs each device with both accounts, and only its own may succeed. The last row uses an
        // id belonging to neither player and is refused with the same error.
        foreach (var (uuid, id_user, linked) in new[]
                 {
                     ("phone-c", coach.id_user, true),
                     ("phone-s", scout.id_user, true),
                     ("phone-c", scout.id_user, false),
                     ("phone-s", coach.id_user, false),
                     ("phone-c", 999_999L, false),
                 })
        {
            // A new client for each row, as a session left from a successful row would break the
            // null check of a refused one.
            using var fresh = _site.Client();
            var answer = await fresh.GetAsync(SiteClient.ExistQuery(uuid, id_user));
            answer.result.ShouldBe(linked, $"{uuid} as {id_user}");
            if (linked)
            {
                answer.json.GetProperty("id_user").GetInt64().ShouldBe(id_user);
            }
            else
            {
                answer.error.ShouldBe(1);
                fresh.session.ShouldBeNull();
            }
        }
    }

    [Fact]
    public async Task Each_sign_in_stores_the_terms_time_the_device_accepted_and_keeps_it_when_none_is_sent()
    {
        using var client = await _site.SignedInAsync(uuid: "phone-t");
        // Reads the store anew at each call, since the value is checked there and not in the
        // answer.
        long Stored() => _site.handle.site.players.Find(client.id_user)!.accept_vop;
        Stored().ShouldBe(1735689600);

        // The rows send a new time, the same again, none, and then an earlier one. The last shows
        // that the stored time follows what was sent and is not the highest seen.
        foreach (var (sent, stored) in new[] { ("1740000000", 1740000000L), ("1740000000", 1740000000L), (null, 1740000000L), ("1735689600", 1735689600L) })
        {
            // Relies on the helper writing exactly this text: if it changed, Replace would find
            // nothing and the query would go out unaltered.
            var query = SiteClient.ExistQuery("phone-t", client.id_user).Replace("accept_vop=1735689600", sent is null ? "" : "accept_vop=" + sent);
            (await client.GetAsync(query)).result.ShouldBeTrue();
            Stored().ShouldBe(stored, $"after sending {sent ?? "none"}");
        }
    }

    [Fact]
    public async Task Each_sign_in_keeps_the_device_block_it_sent_and_the_time_the_device_was_last_seen()
    {
        using var client = await _site.SignedInAsync(uuid: "phone-d");
        // Read after the sign-in yet expected as its last-seen time, so the test depends on the
        // clock standing still until it is advanced.
        var start = _site.clock.GetUtcNow().ToUnixTimeSeconds();
        (string model, long version, long seen)? Stored() => _site.handle.site.database.Read(c => Sql.Rows(c, null,
            "SELECT model, app_version, last_seen FROM devices WHERE uuid = 'phone-d' AND id_user = $id",
            r => (Sql.Text(r, "model"), Sql.Int(r, "app_version"), Sql.Int(r, "last_seen")), ("$id", client.id_user))).Cast<(string, long, long)?>().SingleOrDefault();
        // Stored gives null when no row matches, thanks to the cast to a nullable tuple, and
        // throws on two, so it also checks that a device and player share a single row.
        Stored().ShouldBe(("Desktop x64", 42L, start));

        var same = SiteClient.ExistQuery("phone-d", client.id_user);
        // Both replacements need the helper's exact text, with the space in the model name
        // escaped.
        var changed = same.Replace("modelName=Desktop%20x64", "modelName=Tablet").Replace("version=42", "version=43");
        var password = SiteClient.Device("phone-d", ("username", DemoPlayers.coachEmail), ("password", DemoPlayers.coachPassword));
        // Steps 1, 3 and 5 repeat the block already stored, so only the last-seen time has to
        // move. Steps 2 and 4 change it, the latter through password sign-in, which sends the
        // original model and version again.
        foreach (var (step, send, stored) in new (int, Func<Task<SiteAnswer>>, (string, long))[]
                 {
                     (1, () => client.GetAsync(same), ("Desktop x64", 42)),
                     (2, () => client.GetAsync(changed), ("Tablet", 43)),
                     (3, () => client.GetAsync(changed), ("Tablet", 43)),
                     (4, () => client.PostAsync("api/index", password), ("Desktop x64", 42)),
                     (5, () => client.PostAsync("api/index", password), ("Desktop x64", 42)),
                 })
        {
            // One minute per step gives each sign-in its own expected time: step 3 must store
            // start + 180.
            _site.clock.Advance(TimeSpan.FromMinutes(1));
            (await send()).result.ShouldBeTrue($"step {step}");
            // The block is stored by the time the answer comes; an unchanged block's last-seen time follows shortly.
            (Stored()!.Value.model, Stored()!.Value.version).ShouldBe(stored, $"step {step}");
            // This limit uses real time, because the site's clock does not move during the wait.
            // If it runs out, the loop just ends and the assertion below reports the stale value.
            var deadline = DateTimeOffset.UtcNow.AddSeconds(10);
            while (Stored()!.Value.seen != start + 60 * step && DateTimeOffset.UtcNow < deadline)
            {
                await Task.Delay(20);
            }
            Stored()!.Value.seen.ShouldBe(start + 60 * step, $"step {step}");
        }
    }

    [Fact]
    public async Task Unlinked_device_can_no_longer_sign_in_with_the_stored_account()
    {
        using var client = await _site.SignedInAsync(uuid: "phone-a");
        (await client.GetAsync($"api/disconection?uuid=phone-a&id_user={client.id_user}")).result.ShouldBeTrue();

        var again = await client.GetAsync(SiteClient.ExistQuery("phone-a", client.id_user));
        again.result.ShouldBeFalse();
        again.error.ShouldBe(1);
        // The link is already gone, so unlinking again is refused with the same error as signing
        // in.
        var twice = await client.GetAsync($"api/disconection?uuid=phone-a&id_user={client.id_user}");
        twice.error.ShouldBe(1);
    }

    [Fact]
    public async Task Logout_ends_the_session_and_is_harmless_when_signed_out()
    {
        using var client = await _site.SignedInAsync();
        // Saved before logging out, because the client's session is null afterwards.
        var session = client.session;
        (await client.GetAsync("api/logout")).result.ShouldBeTrue();
        client.session.ShouldBeNull();

        using var replay = _site.Client();
        // Puts the old cookie into a new client, to show that the server itself ended the session
        // and did not merely clear the first client's cookie.
        replay.cookies.Add(replay.baseAddress, new System.Net.Cookie("bf_session", session));
        var video = await replay.GetAsync("actionVideoAds/video");
        video.error.ShouldBe(6);
        (await replay.GetAsync("api/logout")).result.ShouldBeTrue();
    }

    [Fact]
    public async Task Google_identity_creates_one_account_and_signs_into_it_again()
    {
        var token = Token(DemoSocialToken.google, "g-123", "keeper@briskfield.test", "Goal Keeper");
        var body = GoogleBody(token, "keeper@briskfield.test");
        using var first = _site.Client();
        var created = await first.PostAsync("api/createUser", body);
        created.result.ShouldBeTrue();
        created.json.GetProperty("email").GetString().ShouldBe("keeper@briskfield.test");
        created.json.GetProperty("name").GetString().ShouldBe("Goal Keeper");
        // The group number comes from GoogleBody.
        created.json.GetProperty("id_group").GetInt64().ShouldBe(77);

        // A second client without cookies sends the same token, so only the identity in it can
        // lead back to the first account.
        using var second = _site.Client();
        var again = await second.PostAsync("api/createUser", body);
        again.json.GetProperty("id_user").GetInt64().ShouldBe(created.json.GetProperty("id_user").GetInt64());
    }

    [Fact]
    public async Task Google_identity_with_the_address_of_a_password_account_signs_into_that_account()
    {
        // This Google subject is new to the site, so only the address can match. The stored name
        // "Coach Brisk", not the token's "Coach", shows that the existing account was used.
        var token = Token(DemoSocialToken.google, "g-coach", DemoPlayers.coachEmail, "Coach");
        using var client = _site.Client();
        var answer = await client.PostAsync("api/createUser", GoogleBody(token, DemoPlayers.coachEmail));
        answer.json.GetProperty("name").GetString().ShouldBe("Coach Brisk");
    }

    /// <summary>
    /// Each name selects an arm of the switch in the test below. The last one has no arm of its own
    /// and takes the default, which sends no token and so gets 3 instead of 7.
    /// </summary>
    public static TheoryData<string, int> BadGoogleRequests => new()
    {
        { "tampered", 7 },
        { "facebook-audience", 7 },
        { "expired", 7 },
        { "other-key", 7 },
        { "other-email", 7 },
        { "email-without-token", 3 },
    };

    [Theory]
    [MemberData(nameof(BadGoogleRequests))]
    public async Task Google_sign_in_refuses_tokens_that_do_not_prove_the_identity(string kind, int error)
    {
        var good = Token(DemoSocialToken.google, "g-1", "a@briskfield.test", "A");
        // Every arm spoils one thing. The tampered token has its last three characters replaced:
        // an ending "xyz" becomes "AAA" and "Ayz" becomes "BBB", so it differs whatever the token
        // was. The expired one ended a second before the site's present time, and the other-email
        // case sends a valid token with an address it does not name.
        var (token, email) = kind switch
        {
            "tampered" => (good[..^3] + (good[^3] == 'A' ? "BBB" : "AAA"), "a@briskfield.test"),
            "facebook-audience" => (Token(DemoSocialToken.facebook, "g-1", "a@briskfield.test", "A"), "a@briskfield.test"),
            "expired" => (Token(DemoSocialToken.google, "g-1", "a@briskfield.test", "A", TimeSpan.FromSeconds(-1)), "a@briskfield.test"),
            "other-key" => (DemoSocialToken.Create("another-key-of-16-chars", DemoSocialToken.google, "g-1", "a@briskfield.test", "A", _site.clock.GetUtcNow().AddHours(1)), "a@briskfield.test"),
            "other-email" => (good, "b@briskfield.test"),
            _ => ((string?)null, "a@briskfield.test"),
        };
        using var client = _site.Client();
        var answer = await client.PostAsync("api/createUser", GoogleBody(token, email));
        answer.result.ShouldBeFalse();
        answer.error.ShouldBe(error);
        client.session.ShouldBeNull();
    }

    [Fact]
    public async Task Facebook_sign_in_reads_the_token_sent_in_query_and_body()
    {
        var token = Token(DemoSocialToken.facebook, "fb-9", "fan@briskfield.test", "Big Fan");
        var body = SiteClient.Device("fb-phone", ("access_token", token));
        // Repeats the whole body as a query string, escaped, with null values sent as empty.
        var query = string.Join("&", body.Select(kv => $"{kv.Key}={Uri.EscapeDataString(kv.Value?.ToString() ?? "")}"));
        using var client = _site.Client();

        var answer = await client.PostAsync("api/index?" + query, body);

        answer.result.ShouldBeTrue();
        answer.json.GetProperty("fb_name").GetString().ShouldBe("Big Fan");
        answer.json.GetProperty("email").GetString().ShouldBe("fan@briskfield.test");
        using var again = _site.Client();
        // This time the token is in the body only, and it must lead to the same account.
        var second = await again.PostAsync("api/index", body);
        second.json.GetProperty("id_user").GetInt64().ShouldBe(answer.json.GetProperty("id_user").GetInt64());

        // The subject is the same but the audience is Google's, so the Facebook sign-in must
        // refuse it.
        var forged = await again.PostAsync("api/index", SiteClient.Device("fb-phone", ("access_token", Token(DemoSocialToken.google, "fb-9", "", ""))));
        forged.error.ShouldBe(7);
    }

    /// <summary>
    /// Signs with the site's own key and counts the lifetime from the site's clock: an hour by
    /// default, while a negative span gives a token that has already expired.
    /// </summary>
    private string Token(string aud, string sub, string email, string name, TimeSpan? validFor = null) =>
        DemoSocialToken.Create(_site.options.socialSigningKey, aud, sub, email, name, _site.clock.GetUtcNow() + (validFor ?? TimeSpan.FromHours(1)));

    private static Dictionary<string, object?> GoogleBody(string? token, string email)
    {
        var body = SiteClient.Device("google-phone", ("id_group", 77), ("email", email));
        body = new Dictionary<string, object?> { ["uuid"] = body["uuid"], ["language"] = "en" }
            .Concat(body.Where(kv => kv.Key != "uuid")).ToDictionary();
        // Without a token the member is left out altogether, not sent as null.
        if (token is not null)
        {
            body["auth_token"] = token;
        }
        return body;
    }
}
