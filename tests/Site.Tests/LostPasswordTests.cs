/*
 * Tests the lost-password flow over HTTP: refused requests, the limit per address, and the mailed
 * link that sets a new password. Each case starts its own site with a limit of 3 requests in 30
 * minutes, so counts do not carry over. The site's clock is moved by hand and its outgoing mail is
 * read from memory, so no test waits or needs a mail server.
 */
using System.Text.RegularExpressions;
using BriskWrapper.Site;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public sealed class LostPasswordTests : IAsyncLifetime
{
    private TestSite _site = null!;

    public async Task InitializeAsync() => _site = await TestSite.StartAsync(o =>
    {
        o.lostPasswordLimit = 3;
        o.lostPasswordWindowMinutes = 30;
    });

    public async Task DisposeAsync() => await _site.DisposeAsync();

    /// <summary>
    /// The refusals are told apart by code: 1 for a well-formed address without an account, 4 for a
    /// malformed one and 3 for an empty one.
    /// </summary>
    [Theory]
    [InlineData("nobody@briskfield.test", 1)]
    [InlineData("not-an-address", 4)]
    [InlineData("", 3)]
    public async Task Requests_for_no_account_are_refused(string email, int error)
    {
        using var client = _site.Client();
        var answer = await client.PostAsync("api/requestLostPassword", new { email });
        answer.result.ShouldBeFalse();
        answer.error.ShouldBe(error);
    }

    [Fact]
    public async Task Too_many_requests_for_an_address_are_refused_until_the_window_has_passed()
    {
        using var client = _site.Client();
        for (var i = 0; i < 3; i++)
        {
            (await client.PostAsync("api/requestLostPassword", new { email = DemoPlayers.coachEmail })).result.ShouldBeTrue();
        }
        // The changed letter case shows that spellings of one address share a count. The mail
        // count stays at 3, so the refused request sent nothing.
        var fourth = await client.PostAsync("api/requestLostPassword", new { email = "COACH@briskfield.test" });
        fourth.result.ShouldBeFalse();
        fourth.error.ShouldBe(2);
        _site.handle.site.mail.MailsTo(DemoPlayers.coachEmail).Count.ShouldBe(3);

        // 31 minutes puts the earlier requests outside the 30-minute window.
        _site.clock.Advance(TimeSpan.FromMinutes(31));
        (await client.PostAsync("api/requestLostPassword", new { email = DemoPlayers.coachEmail })).result.ShouldBeTrue();
    }

    [Fact]
    public async Task The_mailed_link_sets_a_new_password_once()
    {
        using var client = _site.Client();
        (await client.PostAsync("api/requestLostPassword", new { email = DemoPlayers.scoutEmail })).result.ShouldBeTrue();
        var mail = _site.handle.site.mail.MailsTo(DemoPlayers.scoutEmail).Single();
        // Group 1 is the link up to the equals sign, compared with the game's address; group 2 is
        // the token, which runs to the next whitespace.
        var link = Regex.Match(mail.body, @"(\S+/reset-password\?token=)(\S+)");
        link.Groups[1].Value.ShouldBe(_site.handle.gameURL + "/reset-password?token=");
        // The order of the requests below matters: opening the form and a refused short password
        // leave the token usable, the accepted password spends it, and the next attempt gets 404.
        var token = link.Groups[2].Value;

        (await client.GetAsync("reset-password?token=" + token)).status.ShouldBe(System.Net.HttpStatusCode.OK);
        (await client.PostFormAsync("reset-password", ("token", token), ("password", "short"))).status.ShouldBe(System.Net.HttpStatusCode.BadRequest);
        (await client.PostFormAsync("reset-password", ("token", token), ("password", "new-secret-9"))).status.ShouldBe(System.Net.HttpStatusCode.OK);
        (await client.PostFormAsync("reset-password", ("token", token), ("password", "other-secret-9"))).status.ShouldBe(System.Net.HttpStatusCode.NotFound);

        // SignedInAsync throws when sign-in is refused, which proves the old password no longer
        // works.
        await Should.ThrowAsync<InvalidOperationException>(() => _site.SignedInAsync(DemoPlayers.scoutEmail, DemoPlayers.scoutPassword));
        using var signedIn = await _site.SignedInAsync(DemoPlayers.scoutEmail, "new-secret-9");
        signedIn.id_user.ShouldBeGreaterThan(0);
    }
}
