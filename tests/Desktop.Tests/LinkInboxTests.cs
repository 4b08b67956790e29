/*
 * Checks how LinkInbox holds a link until the game page can open it. Each test builds an inbox
 * over two shared fields: _pageShown decides whether there is a page, and _opened records what was
 * opened. Add offers a link, Pump retries the waiting one, and pending shows its translated web
 * address.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.Desktop;
using BriskWrapper.TestSupport;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Desktop;

/// <summary>Links wait for the game page: opened once it is shown, refused ones never.</summary>
public sealed class LinkInboxTests
{
    private const string Game = "http://www.briskfield.localhost:5173";

    private readonly List<string> _opened = new();
    private bool _pageShown;

    /// <summary>
    /// Both functions are asked again when the inbox needs them, so a test can set _pageShown after
    /// creating the inbox. A null opener means there is no page yet.
    /// </summary>
    private LinkInbox NewInbox() => new(() => Game, () => _pageShown ? _opened.Add : null);

    [Fact]
    public void A_link_before_sign_in_waits_until_the_game_page_is_shown()
    {
        var inbox = NewInbox();

        inbox.Add("briskfield://club/training").ShouldBeTrue();
        inbox.Pump();
        inbox.Pump();

        _opened.ShouldBeEmpty();
        inbox.pending.ShouldBe(Game + "/club/training");

        _pageShown = true;
        inbox.Pump();
        inbox.Pump();

        _opened.ShouldBe([Game + "/club/training"]); // once, not at every frame
        inbox.pending.ShouldBeNull();
    }

    [Fact]
    public void A_link_while_the_game_page_is_shown_opens_at_once()
    {
        _pageShown = true;
        var inbox = NewInbox();

        inbox.Add("briskfield://live/index");

        _opened.ShouldBe([Game + "/live/index"]);
    }

    [Fact]
    public void The_newest_waiting_link_wins()
    {
        var inbox = NewInbox();
        inbox.Add("briskfield://club/training");
        inbox.Add("briskfield://live/index");

        _pageShown = true;
        inbox.Pump();

        // The second link replaced the first instead of queueing behind it, so a single address is
        // opened.
        _opened.ShouldBe([Game + "/live/index"]);
    }

    [Fact]
    public void A_refused_link_is_logged_and_does_not_replace_a_waiting_one()
    {
        using var log = new LogCapture();
        var inbox = NewInbox();
        inbox.Add("briskfield://club/training");

        inbox.Add("https://evil.example/phish").ShouldBeFalse();
        // A null link is refused like a foreign address, without an exception.
        inbox.Add(null).ShouldBeFalse();

        log.Contains("[DEEPLINK] Refused the link \"https://evil.example/phish\"", LogSeverity.Warning).ShouldBeTrue();
        inbox.pending.ShouldBe(Game + "/club/training");
        _pageShown = true;
        inbox.Pump();
        _opened.ShouldBe([Game + "/club/training"]);
    }
}
