/*
 * Exercises the rewarded video calls of a running demo site. A signed-in client asks for a token
 * with startVideoMobile, then reports the end with endVideo, whose hash covers the salt, the token
 * and the user id. The tests check the reward, the refusals by error code, the daily limit and
 * token expiry. xUnit creates a new instance for each test case, so every case gets its own site,
 * balances and clock through InitializeAsync.
 */
using System.Security.Cryptography;
using System.Text;
using BriskWrapper.Site.Security;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public sealed class VideoApiTests : IAsyncLifetime
{
    private TestSite _site = null!;

    public async Task InitializeAsync() => _site = await TestSite.StartAsync(o =>
    {
        // A limit of 2 is reached after two short rounds, and the fixed reward of 25 gives the
        // balance checks a known number.
        o.dailyVideoLimit = 2;
        o.videoRewardCoins = 25;
    });

    public async Task DisposeAsync() => await _site.DisposeAsync();

    [Fact]
    public void End_hash_is_lower_case_sha1_of_salt_token_and_user_id()
    {
        // The expected value is built without VideoHash: salt, "T" and "42" are joined with no
        // separators, and SHA-1's 20 bytes give 40 hex digits.
        var expected = Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes("Kq7Rm2Xw9TbLT42")));
        VideoHash.Compute("Kq7Rm2Xw9TbL", "T", 42).ShouldBe(expected);
        expected.Length.ShouldBe(40);
    }

    [Fact]
    public async Task A_finished_video_credits_the_reward_once()
    {
        using var client = await _site.SignedInAsync();
        // Balances are read from the site's own player store, so the check does not depend on what
        // the API answers.
        var before = _site.handle.site.players.Find(client.id_user)!.coins;

        (await client.GetAsync("actionVideoAds/video")).result.ShouldBeTrue();
        var token = await StartAsync(client);
        var end = await client.GetAsync(EndQuery(token, client.id_user, _site.salt));
        end.result.ShouldBeTrue();
        _site.handle.site.players.Find(client.id_user)!.coins.ShouldBe(before + 25);

        // Repeating the identical request must fail with 9, because the first report used up the
        // token, and the balance must stay at before + 25.
        var replay = await client.GetAsync(EndQuery(token, client.id_user, _site.salt));
        replay.result.ShouldBeFalse();
        replay.error.ShouldBe(9);
        _site.handle.site.players.Find(client.id_user)!.coins.ShouldBe(before + 25);
    }

    /// <summary>
    /// Pairs each kind of report with its expected error code; 0 stands for a report that is
    /// accepted, as the upper-case hash is.
    /// </summary>
    public static TheoryData<string, int> BadEnds => new()
    {
        { "wrong-hash", 9 },
        { "upper-case-hash", 0 },
        { "wrong-salt-parameter", 9 },
        { "unknown-token", 9 },
        { "other-user", 6 },
        { "missing-hash", 3 },
        { "bad-user-id", 4 },
    };

    [Theory]
    [MemberData(nameof(BadEnds))]
    public async Task End_report_is_checked_against_hash_salt_token_and_session(string kind, int error)
    {
        using var client = await _site.SignedInAsync();
        var token = await StartAsync(client);
        var id = client.id_user;
        var hash = VideoHash.Compute(_site.salt, token, id);
        // Each variant alters one thing. The wrong hash is still well formed, being computed with
        // another salt, while the unknown-token and other-user queries carry hashes that match
        // their own values, so only the token or the session can cause the refusal.
        var query = kind switch
        {
            "wrong-hash" => $"actionVideoAds/endVideo?hash={VideoHash.Compute("Xq7Rm2Xw9TbL", token, id)}&id_user={id}&cas={token}&token={_site.salt}",
            "upper-case-hash" => $"actionVideoAds/endVideo?hash={hash.ToUpperInvariant()}&id_user={id}&cas={token}&token={_site.salt}",
            "wrong-salt-parameter" => $"actionVideoAds/endVideo?hash={hash}&id_user={id}&cas={token}&token=Xq7Rm2Xw9TbL",
            "unknown-token" => EndQuery("0123456789abcdef0123456789abcdef", id, _site.salt),
            "other-user" => EndQuery(token, 100002, _site.salt),
            "missing-hash" => $"actionVideoAds/endVideo?id_user={id}&cas={token}&token={_site.salt}",
            _ => $"actionVideoAds/endVideo?hash={hash}&id_user=abc&cas={token}&token={_site.salt}",
        };
        var answer = await client.GetAsync(query);
        if (error == 0)
        {
            answer.result.ShouldBeTrue();
            return;
        }
        answer.result.ShouldBeFalse();
        answer.error.ShouldBe(error);
    }

    [Fact]
    public async Task Daily_limit_refuses_videos_until_the_next_day()
    {
        using var client = await _site.SignedInAsync();
        for (var i = 0; i < 2; i++)
        {
            var token = await StartAsync(client);
            (await client.GetAsync(EndQuery(token, client.id_user, _site.salt))).result.ShouldBeTrue();
        }
        // With both rewards used, the availability query and the start call are each refused with
        // 8.
        var available = await client.GetAsync("actionVideoAds/video");
        available.result.ShouldBeFalse();
        available.error.ShouldBe(8);
        (await client.GetAsync("actionVideoAds/startVideoMobile")).error.ShouldBe(8);

        // The site runs on TestSite's fake clock, which starts at 10:00 UTC, so this lands at
        // 10:00 on the next date without waiting.
        _site.clock.Advance(TimeSpan.FromDays(1));
        (await client.GetAsync("actionVideoAds/video")).result.ShouldBeTrue();
    }

    [Fact]
    public async Task Tokens_started_before_the_limit_cannot_exceed_it()
    {
        using var client = await _site.SignedInAsync();
        // Starting does not count towards the limit, so three tokens can be open at once; the
        // limit must hold again at the end report, where the third gets 8.
        var tokens = new[] { await StartAsync(client), await StartAsync(client), await StartAsync(client) };
        (await client.GetAsync(EndQuery(tokens[0], client.id_user, _site.salt))).result.ShouldBeTrue();
        (await client.GetAsync(EndQuery(tokens[1], client.id_user, _site.salt))).result.ShouldBeTrue();
        (await client.GetAsync(EndQuery(tokens[2], client.id_user, _site.salt))).error.ShouldBe(8);
    }

    [Fact]
    public async Task An_expired_token_earns_nothing()
    {
        using var client = await _site.SignedInAsync();
        var token = await StartAsync(client);
        // One minute past the configured lifetime, so the test follows the setting if it changes.
        _site.clock.Advance(TimeSpan.FromMinutes(_site.options.videoTokenLifetimeMinutes + 1));
        (await client.GetAsync(EndQuery(token, client.id_user, _site.salt))).error.ShouldBe(9);
    }

    [Fact]
    public async Task Video_calls_need_a_session()
    {
        using var client = _site.Client();
        // The end query has a matching hash but a made-up token, yet the answer is 6 and not 9:
        // the session is checked before the token.
        foreach (var path in new[] { "actionVideoAds/video", "actionVideoAds/startVideoMobile", EndQuery("t", 100001, _site.salt) })
        {
            var answer = await client.GetAsync(path);
            answer.result.ShouldBeFalse();
            answer.error.ShouldBe(6);
        }
    }

    /// <summary>
    /// Asserts success here so that a refused start fails at once, not later as a confusing end
    /// report.
    /// </summary>
    private static async Task<string> StartAsync(SiteClient client)
    {
        var answer = await client.GetAsync("actionVideoAds/startVideoMobile");
        answer.result.ShouldBeTrue();
        return answer.json.GetProperty("token").GetString()!;
    }

    /// <summary>
    /// Builds a consistent report for whatever values are given; cas carries the video token, while
    /// the token parameter carries the salt.
    /// </summary>
    public static string EndQuery(string token, long id, string salt) =>
        $"actionVideoAds/endVideo?hash={VideoHash.Compute(salt, token, id)}&id_user={id}&cas={token}&token={salt}";
}
