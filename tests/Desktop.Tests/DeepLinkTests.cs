/*
 * Pins down how DeepLink.Resolve turns a link from outside into a page address under the game's
 * URL, or returns null and a reason. One table holds accepted links and one refused links, and
 * both check the two results together, since exactly one of them may be set. The remaining tests
 * cover the length limit, a game URL ending in a slash, and the quoting of links for the log.
 */
using BriskWrapper.Platform.Desktop;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Desktop;

/// <summary>Links from outside the client: which become a page of the game, and which are refused.</summary>
public sealed class DeepLinkTests
{
    /// <summary>
    /// Scheme, host and port all count when a web address is compared with it. It has to be a
    /// constant because the attribute arguments below are built from it.
    /// </summary>
    private const string Game = "http://www.briskfield.localhost:5173";

    [Theory]
    [InlineData("briskfield://club/training", Game + "/club/training")]
    [InlineData("briskfield://club/training?week=3&tab=youth", Game + "/club/training?week=3&tab=youth")]
    [InlineData("BRISKFIELD://club/training", Game + "/club/training")] // the scheme is case-insensitive
    [InlineData("briskfield://club/training/", Game + "/club/training")] // a trailing slash is dropped
    [InlineData("briskfield://club/training#squad", Game + "/club/training")] // a fragment is not part of the page
    [InlineData("briskfield://", Game + "/")] // no path: the home page
    [InlineData("briskfield://IndividualOffer/pack%201", Game + "/IndividualOffer/pack%201")]
    [InlineData("briskfield://task/training?next=/live/index", Game + "/task/training?next=/live/index")]
    [InlineData(Game + "/task/training?x=1", Game + "/task/training?x=1")] // an address of the game itself
    [InlineData("http://WWW.BRISKFIELD.localhost:5173/#/premium", Game + "/#/premium")] // host compared without case
    public void Game_links_become_pages_of_the_game(string link, string page)
    {
        DeepLink.Resolve(link, Game, out var refusal).ShouldBe(page);
        refusal.ShouldBeNull();
    }

    /// <summary>
    /// The second column is only a part of the refusal text, so rewording a reason in DeepLink can
    /// break rows here. The host that continues after "localhost" begins like the game's own, so
    /// comparing by prefix would let it through.
    /// </summary>
    [Theory]
    [InlineData("https://evil.example/club", "not an address of the game's own site")]
    [InlineData("https://www.briskfield.localhost:5173/club", "not an address of the game's own site")] // other scheme
    [InlineData("http://www.briskfield.localhost:5174/club", "not an address of the game's own site")] // other port
    [InlineData("http://www.briskfield.localhost.evil.example:5173/", "not an address of the game's own site")]
    [InlineData("http://user@www.briskfield.localhost:5173/", "names a user")]
    [InlineData("javascript:alert(1)", "neither a briskfield:// link nor a web address")]
    [InlineData("file:///etc/passwd", "neither a briskfield:// link nor a web address")]
    [InlineData("briskfield:club/training", "starts with briskfield://")]
    [InlineData("briskfield://evil.example@club/x", "names a user or a port")]
    [InlineData("briskfield://club:80/x", "names a user or a port")]
    [InlineData("briskfield:////evil.example/x", "empty or a dot segment")] // would be a second authority in some parsers
    [InlineData("briskfield://club/../../x", "empty or a dot segment")]
    [InlineData("briskfield://club/%2e%2e/x", "may not hold")] // an encoded dot segment
    [InlineData("briskfield://club%2fx", "may not hold")] // an encoded slash
    [InlineData("briskfield://club/%0d%0aSet-Cookie:x", "may not hold")] // an encoded line break
    [InlineData("briskfield://club\\x", "may not hold")]
    [InlineData("briskfield://club/x?a=<script>", "query may not hold")]
    [InlineData("briskfield://club/a b", "space, a control")]
    [InlineData("briskfield://club/\u00e9", "non-ASCII")]
    [InlineData("", "empty")]
    public void Other_links_are_refused_with_a_reason(string link, string reason)
    {
        DeepLink.Resolve(link, Game, out var refusal).ShouldBeNull();
        refusal.ShouldNotBeNull().ShouldContain(reason);
    }

    [Fact]
    public void A_link_longer_than_the_limit_is_refused()
    {
        // The prefix adds 18 characters to maxLength letters, so the link is over the limit
        // whatever its value.
        var link = "briskfield://club/" + new string('a', DeepLink.maxLength);

        DeepLink.Resolve(link, Game, out var refusal).ShouldBeNull();
        refusal.ShouldNotBeNull().ShouldContain("longer than");
    }

    [Fact]
    public void A_game_url_with_a_trailing_slash_gives_the_same_pages()
    {
        // Plain joining would give a double slash before "club".
        DeepLink.Resolve("briskfield://club/training", Game + "/", out _).ShouldBe(Game + "/club/training");
    }

    [Fact]
    public void A_quoted_link_for_the_log_has_no_line_breaks_and_is_cut_short()
    {
        // A raw line break would let the rest of the link pass as a log line of its own. The input
        // has 331 characters and must come back with fewer than 220.
        var quoted = DeepLink.Quote("briskfield://x\r\nINF forged line" + new string('a', 300));

        quoted.ShouldNotContain("\n");
        quoted.ShouldNotContain("\r");
        quoted.Length.ShouldBeLessThan(220);
    }
}
