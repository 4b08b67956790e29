/*
 * Sets, reads and clears cookies in a live browser view and checks them from three sides: what the
 * test site's server or page sees, what the view returns when asked, and what the change reports
 * say. xunit shares one BrowserFixture among the tests of this class, so each test body runs
 * through fixture.Run and calls Reset first. Reports arrive in their own time, so the tests wait
 * with Until before looking at them.
 */
using BriskWrapper.Platform.Http;
using BriskWrapper.Platform.WebView;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.WebView;

/// <summary>Cookies handed in and read back as header texts, and the cookie-change report.</summary>
public sealed class CookieTests(BrowserFixture fixture) : IClassFixture<BrowserFixture>
{
    private ViewEvents events => fixture.events;
    private TestSite site => fixture.site;

    /// <summary>
    /// Reads the newest report. It throws when there is none yet, so the waiting conditions test
    /// the count first.
    /// </summary>
    private List<JsonCookie> LastReport() => JsonCookie.FromJson(events.cookieReports[^1]);

    [Fact]
    public void CookiesSetForAUrlAreSentToItsServerAndReadBack() => fixture.Run(async () =>
    {
        await fixture.Reset();
        // Set before the page is loaded, so that the request itself carries the cookies. The page
        // then shows what the server received.
        await fixture.view.SetCookies(site.Url("/"), "session=abc123; lang=cs");
        await fixture.Load(site.Url("/echo-cookies"));
        (await fixture.Js("document.getElementById('cookies').textContent")).ShouldBe("\"session=abc123; lang=cs\"");
        (await fixture.view.GetCookies(site.Url("/anything"))).Split("; ").ShouldBe(["session=abc123", "lang=cs"], ignoreOrder: true);
        (await fixture.view.GetCookies("http://127.0.0.2/")).ShouldBe("");
    });

    [Fact]
    public void CookiesFromHeaderAndScriptAreReportedWithTheirDetails() => fixture.Run(async () =>
    {
        await fixture.Reset();
        await fixture.Load(site.Url("/setcookie"));
        // Waits for a report with all three cookies, as an earlier one may hold only some of them.
        await BrowserFixture.Until(() => events.cookieReports.Count > 0 && LastReport().Count == 3, "a report of three cookies");
        var cookies = LastReport().ToDictionary(c => c.Name);
        cookies.Keys.ShouldBe(["fromHeader", "fromScript", "sessionOnly"], ignoreOrder: true);
        cookies["fromHeader"].Value.ShouldBe("hdr7f3a");
        cookies["fromHeader"].Domain.ShouldBe("127.0.0.1");
        cookies["fromHeader"].Path.ShouldBe("/");
        cookies["sessionOnly"].Expires.ShouldBeNull();
        // The parsed time carries no zone and is compared with UtcNow, so the report's text has to
        // be in UTC. The range leaves room below for whole seconds and the time the test has taken
        // since the cookie was set.
        var expires = DateTime.ParseExact(cookies["fromScript"].Expires!, JsonCookie.expiresFormat, System.Globalization.CultureInfo.InvariantCulture);
        (expires - DateTime.UtcNow).TotalSeconds.ShouldBeInRange(590, 601);
        events.cookieReports[^1].ShouldContain("\"Name\":\"fromHeader\"");

        (await fixture.view.GetCookies(site.Url("/"))).Split("; ").ShouldContain("fromHeader=hdr7f3a");
        events.offMainThread.ShouldBe(0);
    });

    [Fact]
    public void ChangesAndClearingAreReportedAndUnchangedCookiesAreNot() => fixture.Run(async () =>
    {
        await fixture.Reset();
        await fixture.Load(site.Url("/page/cookies"));
        await fixture.Js("document.cookie = 'a=1; path=/'");
        await BrowserFixture.Until(() => events.cookieReports.Count >= 1, "the first report");
        // A repeated report for an unchanged cookie would need time to arrive. Without the pause
        // the count would be checked too early to catch it.
        await BrowserFixture.Pause(700);
        events.cookieReports.Count.ShouldBe(1);

        await fixture.Js("document.cookie = 'a=2; path=/'");
        await BrowserFixture.Until(() => events.cookieReports.Count >= 2, "the change of a value");
        // The wait accepts two or more, so this exact count is what catches one change being
        // reported twice.
        events.cookieReports.Count.ShouldBe(2, "reports so far");
        LastReport().Single().Value.ShouldBe("2");

        await fixture.view.ClearCookies();
        await BrowserFixture.Until(() => events.cookieReports.Count >= 3, "the report after clearing");
        events.cookieReports.Count.ShouldBe(3, "reports so far");
        // Clearing is reported too, as an empty list.
        events.cookieReports[^1].ShouldBe("[]");
        (await fixture.view.GetCookies(site.Url("/"))).ShouldBe("");
    });

    [Fact]
    public void StructuredCookiesKeepEveryAttributeInTheBrowser() => fixture.Run(async () =>
    {
        await fixture.Reset();
        var port = new Uri(site.Url("/")).Port;
        // Names under localhost lead to the same machine, so one server on one port can play
        // several hosts and the cookies' domain rules can be tried.
        string Www(string path) => $"http://www.club.localhost:{port}{path}";
        var expires = DateTime.UtcNow.AddHours(1);
        // Each cookie stands for a different rule: sid is hidden from scripts, lang has a leading
        // dot and so covers the subdomains, deep is limited to /club, and safe is marked Secure.
        await fixture.view.SetCookies(
        [
            new JarCookie("sid", "s3cr3t") { domain = "www.club.localhost", path = "/", httpOnly = true, sameSite = "Lax" },
            new JarCookie("lang", "Čeština") { domain = ".club.localhost", path = "/", expires = expires },
            new JarCookie("deep", "1") { domain = "www.club.localhost", path = "/club" },
            new JarCookie("safe", "1") { domain = "www.club.localhost", path = "/", secure = true, sameSite = "Strict" },
        ]);

        await fixture.Load(Www("/page/cookies"));
        // The HttpOnly cookie is not the page's and the /club one is not on this path. (The browser counts
        // http://*.localhost as a secure origin, so the Secure one is visible here.)
        (await fixture.Js("document.cookie")).Trim('"').Split("; ").ShouldBe(["lang=Čeština", "safe=1"], ignoreOrder: true);

        // The path /club/x falls under /club, so deep is listed here. So is sid, because the
        // view's list, unlike document.cookie, includes HttpOnly cookies.
        var held = (await fixture.view.GetCookieList(Www("/club/x"))).ToDictionary(c => c.Name);
        held.Keys.ShouldBe(["sid", "lang", "deep", "safe"], ignoreOrder: true);
        (held["sid"].Domain, held["sid"].HttpOnly, held["sid"].SameSite, held["sid"].Expires).ShouldBe(("www.club.localhost", true, "Lax", null));
        (held["lang"].Domain, held["lang"].Value).ShouldBe((".club.localhost", "Čeština"));
        // Both sides are in whole seconds, so the fraction of the expiry that was set plays no
        // part.
        held["lang"].Expires.ShouldBe(expires.ToString(JsonCookie.expiresFormat, System.Globalization.CultureInfo.InvariantCulture));
        held["deep"].Path.ShouldBe("/club");
        (held["safe"].Secure, held["safe"].SameSite, held["deep"].Secure).ShouldBe((true, "Strict", false));
        (await fixture.view.GetCookieList($"http://api.club.localhost:{port}/")).Select(c => c.Name).ShouldBe(["lang"], "host-only cookies stay on their host");

        // The report carries the same flags, so what comes back keeps its scope.
        await BrowserFixture.Until(() => events.cookieReports.Count > 0 && LastReport().Count == 4, "a report of the four cookies");
        LastReport().Single(c => c.Name == "sid").HttpOnly.ShouldBe(true);
    });

    [Fact]
    public void ClearLocalStorageEmptiesTheSitesStorage() => fixture.Run(async () =>
    {
        // The page must first be seen to have stored its value, or the empty storage at the end
        // would prove nothing.
        await fixture.Reset();
        await fixture.Load(site.Url("/storage"));
        (await fixture.Js("localStorage.getItem('kept')")).ShouldBe("\"yes\"");
        await fixture.view.ClearLocalStorage();
        (await fixture.Js("localStorage.length")).ShouldBe("0");
    });
}
