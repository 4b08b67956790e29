/*
 * Drives a real browser view against a local test site and checks where each navigation ends: in
 * the page, in the hooked callback, at the desktop opener or nowhere. A test resets the shared
 * fixture, sets the patterns it needs, loads a start page and then triggers a navigation by script
 * or through the view. Results are read from the recorded events, from the requests the site saw
 * and from the page itself. Expected events are polled for, while things that must not happen are
 * checked after a fixed pause. Patterns have to be set before the navigation they are to judge.
 */
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.WebView;

/// <summary>Loading, the four URL patterns (network and same-document navigations), history and page errors.</summary>
public sealed class NavigationTests(BrowserFixture fixture) : IClassFixture<BrowserFixture>
{
    /// <summary>
    /// Passed as the third pattern: a matching address is reported to the hooked callback instead
    /// of being loaded.
    /// </summary>
    private const string Hook = @"(\/hook\/|interstitialVideo)";
    /// <summary>
    /// Passed as the fourth pattern: a matching address goes to the desktop opener instead of the
    /// view.
    /// </summary>
    private const string NewWindow = @"(\/license|\/popup\/)";

    private ViewEvents events => fixture.events;
    private TestSite site => fixture.site;

    [Fact]
    public void LoadedPageIsReportedStartedThenLoadedOnTheMainThread() => fixture.Run(async () =>
    {
        await fixture.Reset();
        var url = site.Url("/page/first");
        await fixture.Load(url);
        // Must come before the order check: IndexOf gives -1 for a missing entry, which would pass
        // as the smaller index.
        events.started.ShouldContain(url);
        events.started.IndexOf(url).ShouldBeLessThanOrEqualTo(events.loaded.IndexOf(url));
        fixture.view.currentURL.ShouldBe(url);
        (await fixture.Js("document.title")).ShouldBe("\"first\"");
        events.offMainThread.ShouldBe(0);
    });

    /// <summary>
    /// Whichever way the page or the view heads for a hooked address, the callback gets it once and
    /// the navigation has no other effect. The marker variable would be lost if the document were
    /// replaced, and the history length would grow if an entry were added.
    /// </summary>
    [Theory]
    [InlineData("link", "/hook/native?x=1")]
    [InlineData("load", "/hook/loaded")]
    [InlineData("redirect", "/hook/after-redirect")]
    [InlineData("hash", "#/hook/hash")]
    [InlineData("pushState", "/hook/pushed")]
    [InlineData("replaceState", "/hook/replaced")]
    public void HookedNavigationIsReportedAndLeavesThePageUntouched(string how, string target) => fixture.Run(async () =>
    {
        await fixture.Reset();
        // The arguments are the allow, deny, hook and new-window patterns. An empty allow pattern
        // lets addresses through, and "a^" can match nothing, since no start of text follows a
        // letter, so nothing is denied.
        await fixture.view.SetURLPatterns("", "a^", Hook, NewWindow);
        var links = site.Url("/links");
        await fixture.Load(links);
        // A fragment is appended to the start page's address, giving /links#/hook/hash, while the
        // other targets are paths of the site.
        var expected = target.StartsWith('#') ? links + target : site.Url(target);
        var historyLength = await fixture.Js("history.length");
        switch (how)
        {
            case "link":
                await fixture.Js("document.getElementById('hooked').click()");
                break;
            case "load":
                await fixture.view.LoadURL(expected);
                break;
            case "redirect":
                // Escaping turns /hook/after-redirect into %2Fhook%2Fafter-redirect, so the first
                // address does not match the hook pattern itself. Only the address the site
                // redirects to does.
                await fixture.view.LoadURL(site.Url("/redirect?to=" + Uri.EscapeDataString(target)));
                break;
            case "hash":
                await fixture.Js("document.getElementById('hash').click()");
                break;
            default:
                // The case name is the history method to call, and the doubled braces come out as
                // an empty state object.
                await fixture.Js($"history.{how}({{}}, '', '{target}')");
                break;
        }
        await BrowserFixture.Until(() => events.hooked.Contains(expected), "the hooked callback");
        // Leaves time for a second report, which the exact list below would then catch.
        await BrowserFixture.Pause(200);
        events.hooked.ShouldBe([expected]);
        fixture.view.currentURL.ShouldBe(links);
        (await fixture.Js("location.href")).ShouldBe($"\"{links}\"");
        (await fixture.Js("window.marker")).ShouldBe("\"kept\"");
        (await fixture.Js("history.length")).ShouldBe(historyLength);
        // The hook has to act before the request goes out: even after a redirect, the site must
        // not be asked for the target.
        site.Saw("/hook/").ShouldBeFalse();
        events.loaded.ShouldNotContain(expected);
    });

    /// <summary>
    /// A denied address ends silently, with no hooked report and no error, for full loads and
    /// fragment changes alike.
    /// </summary>
    [Theory]
    [InlineData("link")]
    [InlineData("load")]
    [InlineData("hash")]
    public void DeniedNavigationIsDroppedWithoutCallback(string how) => fixture.Run(async () =>
    {
        await fixture.Reset();
        await fixture.view.SetURLPatterns("", @"\/denied\/|#\/fine", "", "");
        var links = site.Url("/links");
        await fixture.Load(links);
        switch (how)
        {
            case "link":
                await fixture.Js("document.getElementById('denied').click()");
                break;
            case "load":
                // Goes to the view directly, as no load report will come for this address.
                await fixture.view.LoadURL(site.Url("/denied/page"));
                break;
            default:
                await fixture.Js("document.getElementById('safehash').click()");
                break;
        }
        // There is no event to wait for when a navigation is dropped, so the checks follow a fixed
        // delay.
        await BrowserFixture.Pause(400);
        fixture.view.currentURL.ShouldBe(links);
        (await fixture.Js("window.marker")).ShouldBe("\"kept\"");
        site.Saw("/denied/").ShouldBeFalse();
        events.hooked.ShouldBeEmpty();
        events.errors.ShouldBeEmpty();
    });

    [Fact]
    public void AllowPatternKeepsTheViewOnMatchingAddresses() => fixture.Run(async () =>
    {
        await fixture.Reset();
        // The start page has to match too, or the test could not open it. /elsewhere matches
        // neither alternative and must be stopped before a request is sent.
        await fixture.view.SetURLPatterns(@"\/page\/|\/links", "", "", "");
        var links = site.Url("/links");
        await fixture.Load(links);
        await fixture.Load(site.Url("/page/allowed"));
        await fixture.view.LoadURL(site.Url("/elsewhere"));
        await BrowserFixture.Pause(400);
        fixture.view.currentURL.ShouldBe(site.Url("/page/allowed"));
        site.Saw("/elsewhere").ShouldBeFalse();
    });

    /// <summary>
    /// Links, new windows and redirects to a matching address all end at the opener exactly once,
    /// with the start page left as it was and no request made for the target.
    /// </summary>
    [Theory]
    [InlineData("link", "/license")]
    [InlineData("targetBlank", "/popup/target")]
    [InlineData("windowOpen", "/popup/opened?y=2")]
    [InlineData("blockedWindowOpen", "/popup/blocked")]
    [InlineData("windowOpenLater", "/popup/later")]
    [InlineData("redirect", "/license")]
    public void NewWindowAddressGoesToTheDesktopOpener(string how, string target) => fixture.Run(async () =>
    {
        var opener = RecordingOpener.installed;
        await fixture.Reset();
        await fixture.view.SetURLPatterns("", "a^", Hook, NewWindow);
        var links = site.Url("/links");
        await fixture.Load(links);
        var expected = site.Url(target);
        // The opener is shared and its list may already hold entries, so only those added after
        // this count belong to the case.
        var before = opener.opened.Count;
        switch (how)
        {
            case "link":
                await fixture.Js("document.getElementById('license').click()");
                break;
            case "targetBlank":
                await fixture.Js("document.getElementById('blank').click()");
                break;
            case "windowOpen":
                // With void the expression yields undefined rather than the new window object.
                await fixture.Js($"void window.open('{target}')");
                break;
            case "blockedWindowOpen":
                // Without a user gesture the browser treats the call as an unrequested popup, yet
                // the address must still reach the opener.
                await fixture.view.Evaluate($"void window.open('{target}')", userGesture: false);
                break;
            case "windowOpenLater":
                // The window opens blank and gets its address afterwards, so the pattern can only
                // be applied to the later navigation.
                await fixture.Js($"(() => {{ const w = window.open(''); w.location.href = '{expected}'; }})()");
                break;
            default:
                await fixture.view.LoadURL(site.Url("/redirect?to=" + Uri.EscapeDataString(target)));
                break;
        }
        await BrowserFixture.Until(() => opener.opened.Skip(before).Contains(expected), "the opener");
        await BrowserFixture.Pause(300);
        opener.opened.Skip(before).ShouldBe([expected]);
        site.Saw(target).ShouldBeFalse();
        fixture.view.currentURL.ShouldBe(links);
        (await fixture.Js("window.marker")).ShouldBe("\"kept\"");
        events.hooked.ShouldBeEmpty();
    });

    /// <summary>
    /// The hook pattern holds for new windows as well: this address matches it and not the
    /// new-window pattern, so it is reported as hooked.
    /// </summary>
    [Fact]
    public void HookedAddressOpenedAsAWindowIsReportedHooked() => fixture.Run(async () =>
    {
        await fixture.Reset();
        await fixture.view.SetURLPatterns("", "a^", Hook, NewWindow);
        await fixture.Load(site.Url("/links"));
        await fixture.Js("void window.open('/hook/from-window')");
        await BrowserFixture.Until(() => events.hooked.Count > 0, "the hooked callback");
        events.hooked.ShouldBe([site.Url("/hook/from-window")]);
        site.Saw("/hook/").ShouldBeFalse();
    });

    [Fact]
    public void InvalidPatternIsRefusedAndTheOldPatternsStay() => fixture.Run(async () =>
    {
        await fixture.Reset();
        await fixture.view.SetURLPatterns("", "", Hook, "");
        // The group is never closed, so this is not a valid regular expression. The message must
        // quote it so that the bad pattern can be found.
        var refused = Should.Throw<ArgumentException>(() => fixture.view.SetURLPatterns("", "", "(unclosed", ""));
        refused.Message.ShouldContain("(unclosed");
        await fixture.Load(site.Url("/links"));
        // The hook set before the refused call must still catch this link.
        await fixture.Js("document.getElementById('hooked').click()");
        await BrowserFixture.Until(() => events.hooked.Count > 0, "the hooked callback");
    });

    [Fact]
    public void SameDocumentNavigationUpdatesTheUrlAndIsReportedLoaded() => fixture.Run(async () =>
    {
        await fixture.Reset();
        await fixture.view.SetURLPatterns("", "a^", Hook, NewWindow);
        var links = site.Url("/links");
        await fixture.Load(links);
        // Changes the address without fetching a document. It matches neither the hook nor the
        // new-window pattern, so it goes ahead and is reported as loaded like a real page.
        await fixture.Js("history.pushState({}, '', '/links/#/shop')");
        await BrowserFixture.Until(() => events.loaded.Contains(site.Url("/links/#/shop")), "the same-document load");
        fixture.view.currentURL.ShouldBe(site.Url("/links/#/shop"));
        await fixture.Load(links + "#/settings");
        fixture.view.currentURL.ShouldBe(links + "#/settings");
    });

    [Fact]
    public void BackStepsThroughHistoryAndPreviousUrlLoadsAnew() => fixture.Run(async () =>
    {
        await fixture.Reset();
        var first = site.Url("/page/one");
        var second = site.Url("/page/two");
        await fixture.Load(first);
        await fixture.Load(second);
        // The first page is already in the list from its own load, so only reports past this count
        // prove the step back.
        var loads = events.loaded.Count;
        await fixture.view.GoBack();
        await BrowserFixture.Until(() => events.loaded.Skip(loads).Contains(first), "the back step");
        fixture.view.currentURL.ShouldBe(first);
        (await fixture.Js("document.title")).ShouldBe("\"one\"");

        await fixture.Load(second);
        var requests = site.requests.Count(r => r == "/page/one");
        loads = events.loaded.Count;
        // Unlike a step back, this must ask the site for the page again, hence one more request.
        // The current entry must then be the last in the history, with nothing ahead of it.
        await fixture.view.GoToPreviousURL();
        await BrowserFixture.Until(() => events.loaded.Skip(loads).Contains(first), "the previous URL");
        site.requests.Count(r => r == "/page/one").ShouldBe(requests + 1);
        (await fixture.Js("navigation.entries().length - 1 === navigation.currentEntry.index")).ShouldBe("true");
    });

    /// <summary>
    /// The history is one, offer, offer-again, last. Skipping both offers makes a single back step
    /// cover three entries, and neither offer may be reported as loaded on the way.
    /// </summary>
    [Fact]
    public void BackPassesOverTheEntriesItIsToldToSkip() => fixture.Run(async () =>
    {
        await fixture.Reset();
        var first = site.Url("/page/one");
        var offer = site.Url("/page/offer");
        var again = site.Url("/page/offer-again");
        var last = site.Url("/page/last");
        foreach (var url in new[] { first, offer, again, last })
        {
            await fixture.Load(url);
        }
        var skip = new HashSet<string> { offer, again };
        var loads = events.loaded.Count;

        await fixture.view.GoBack(skip);
        await BrowserFixture.Until(() => events.loaded.Skip(loads).Contains(first), "the back step over two entries");
        fixture.view.currentURL.ShouldBe(first);
        events.loaded.Skip(loads).ShouldNotContain(offer);
        events.loaded.Skip(loads).ShouldNotContain(again);

        // Nothing but skipped entries (and the blank start) behind: back stays where it is.
        await fixture.Load(offer);
        // Behind the offer lie only page one, skipped here, and the blank start, so there is no
        // entry left to go to.
        await fixture.view.GoBack(new HashSet<string> { first });
        await BrowserFixture.Pause(500);
        fixture.view.currentURL.ShouldBe(offer);

        await fixture.Load(last);
        var requests = site.requests.Count(r => r == "/page/one");
        loads = events.loaded.Count;
        // The entries are now one, offer, last: the offer is passed over and page one is requested
        // anew.
        await fixture.view.GoToPreviousURL(skip);
        await BrowserFixture.Until(() => events.loaded.Skip(loads).Contains(first), "the previous URL past the skipped entry");
        site.requests.Count(r => r == "/page/one").ShouldBe(requests + 1);
    });

    [Fact]
    public void BackFromTheFirstPageAfterTheBlankStartStaysOnIt() => fixture.Run(async () =>
    {
        await fixture.Reset(); // leaves the blank page as the entry before the next load
        var first = site.Url("/page/one");
        await fixture.Load(first);

        await fixture.view.GoBack();
        // Staying put raises no event, so the test gives a wrong step back half a second to show
        // itself.
        await BrowserFixture.Pause(500);

        fixture.view.currentURL.ShouldBe(first);
        (await fixture.Js("document.title")).ShouldBe("\"one\"");
    });

    [Fact]
    public void PageProblemsReachTheirCallbacks() => fixture.Run(async () =>
    {
        await fixture.Reset();
        await fixture.Load(site.Url("/missing"));
        // The site did answer, so a 404 is reported as an HTTP error while the page still counts
        // as loaded. The count of failed pages further down relies on this.
        events.httpErrors.ShouldBe(["404 " + site.Url("/missing")]);

        await fixture.Load(site.Url("/console"));
        await BrowserFixture.Until(() => events.errors.Any(e => e.Contains("boom in page")), "the script error");
        events.messages.ShouldContain("hello from the page 42");

        var refused = $"http://127.0.0.1:{ClosedPort()}/nothing-listens";
        // Not sent through the fixture's Load, since this address must never be reported as
        // loaded.
        await fixture.view.LoadURL(refused);
        await BrowserFixture.Until(() => events.errors.Any(e => e.Contains("ERR_CONNECTION_REFUSED") && e.Contains(refused)), "the network error");
        // A page that never arrived is reported as failed, never as loaded: nothing may run for it as for a page of the site.
        await BrowserFixture.Until(() => events.failed.Contains("net::ERR_CONNECTION_REFUSED " + refused), "the failure report of the page");
        await BrowserFixture.Until(() => fixture.view.currentURL == refused, "the failed URL as the current one");
        // Gives a late and wrong load report of the browser's own error page time to arrive before
        // its absence is checked.
        await BrowserFixture.Pause(500);
        events.loaded.ShouldNotContain(refused);
        events.failed.Count.ShouldBe(1, "earlier pages did not fail");
        fixture.view.showsErrorPage.ShouldBeTrue("the browser's error page is known, and not drawn");
        // A page that does arrive must clear the error state again.
        await fixture.Load(site.Url("/page/after-failure"));
        fixture.view.showsErrorPage.ShouldBeFalse();
    });

    /// <summary>
    /// Port 0 lets the system choose a free port. The number is read while the listener is open,
    /// and the listener closes on return, so a connection to that port is refused.
    /// </summary>
    private static int ClosedPort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
