/*
 * Checks the settings a player can change: sound, notifications, language and consent to
 * personalisation. A test changes a setting by a request and then looks for it where it must have
 * landed, in the player store or in the answer of a later call such as api/existUserWhitUID.
 * Sound, notifications and language are changed by GET requests with query parameters, consent by
 * a form post. The other tests cover refusals: 3 for a missing value, 4 for a bad one and 6
 * without a session.
 */
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public sealed class SettingsApiTests : IAsyncLifetime
{
    private TestSite _site = null!;

    public async Task InitializeAsync() => _site = await TestSite.StartAsync();

    public async Task DisposeAsync() => await _site.DisposeAsync();

    [Theory]
    [InlineData("actionSettings/setAudioSettings?audio_value=1", "actionSettings/setAudioSettings?audio_value=0", "audio", 0)]
    [InlineData("actionSettings/setAudioSettings?audio_value=0", "actionSettings/setAudioSettings?audio_value=1", "audio", 1)]
    [InlineData("api/notification?type=off", "api/notification?type=on", "notification", 0)]
    [InlineData("api/notification?type=on", "api/notification?type=off", "notification", 1)]
    public async Task Sound_and_notification_switches_are_stored_with_the_account(string request, string opposite, string setting, int expected)
    {
        // The opposite value is set first; otherwise a request that did nothing would pass
        // whenever the account already had the expected value.
        using var client = await _site.SignedInAsync();
        (await client.GetAsync(opposite)).result.ShouldBeTrue();

        (await client.GetAsync(request)).result.ShouldBeTrue();

        // audio_value runs against what is stored: audio_value=1 leaves player.audio at 0, and
        // audio_value=0 leaves it at 1. For notifications, off gives 0 and on gives 1.
        var player = _site.handle.site.players.Find(client.id_user)!;
        (setting == "audio" ? player.audio : player.notification).ShouldBe(expected);
        if (setting == "audio")
        {
            var again = await client.GetAsync(SiteClient.ExistQuery("device-1", client.id_user));
            again.json.GetProperty("audio").GetInt32().ShouldBe(expected);
        }
    }

    [Fact]
    public async Task Language_change_is_stored_with_the_account()
    {
        using var client = await _site.SignedInAsync();
        (await client.GetAsync("actionSettings/changeLang?lang=cs")).result.ShouldBeTrue();
        var again = await client.GetAsync(SiteClient.ExistQuery("device-1", client.id_user));
        again.json.GetProperty("lang").GetString().ShouldBe("cs");
    }

    [Theory]
    [InlineData("actionSettings/setAudioSettings?audio_value=2", 4)]
    [InlineData("actionSettings/setAudioSettings", 3)]
    [InlineData("api/notification?type=maybe", 4)]
    [InlineData("actionSettings/changeLang?lang=<script>", 4)]
    [InlineData("actionSettings/changeLang", 3)]
    public async Task Malformed_settings_are_refused(string request, int error)
    {
        // Signed in, so a refusal can only come from the value and not from a missing session,
        // which would give 6.
        using var client = await _site.SignedInAsync();
        var answer = await client.GetAsync(request);
        answer.result.ShouldBeFalse();
        answer.error.ShouldBe(error);
    }

    [Theory]
    [InlineData("actionSettings/setAudioSettings?audio_value=0")]
    [InlineData("api/notification?type=on")]
    [InlineData("actionSettings/changeLang?lang=en")]
    [InlineData("api/getGdprStatus")]
    public async Task Settings_need_a_session(string request)
    {
        // The values in these requests are well formed, which leaves the missing session as the
        // reason to refuse.
        using var client = _site.Client();
        var answer = await client.GetAsync(request);
        answer.result.ShouldBeFalse();
        answer.error.ShouldBe(6);
    }

    [Fact]
    public async Task Consent_page_choice_is_what_the_status_call_and_sign_in_report()
    {
        // The account begins with allow at 1, so the 0 saved below is a real change.
        using var client = await _site.SignedInAsync();
        (await client.GetAsync("api/getGdprStatus")).json.GetProperty("allow").GetInt32().ShouldBe(1);

        var saved = await client.PostFormAsync("action/agreeOOU", ("allow", "0"));
        // After a 303 the browser fetches the page with GET, so reloading it does not post the
        // form again. The test sees the redirect itself because SiteClient has AllowAutoRedirect
        // off.
        saved.status.ShouldBe(System.Net.HttpStatusCode.SeeOther);
        saved.response.Headers.Location!.ToString().ShouldBe("/action/agreeOOU?saved=1");

        (await client.GetAsync("api/getGdprStatus")).json.GetProperty("allow").GetInt32().ShouldBe(0);
        // The stored choice goes by two names: allow in the status call, allowPersonalization in
        // this answer.
        var again = await client.GetAsync(SiteClient.ExistQuery("device-1", client.id_user));
        again.json.GetProperty("allowPersonalization").GetInt32().ShouldBe(0);
    }
}
