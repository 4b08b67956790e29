/*
 * Checks the rules by which CookieJar accepts, replaces, orders, expires and lists cookies,
 * without any network. Most tests store cookies through Set or Add, move the fake clock, and
 * compare the text that Header returns for an address. Time stands still unless a test advances
 * _clock, so creation order and expiry are exact to the second. xUnit makes a new instance for
 * each test, which gives each one an empty jar and a clock back at _start.
 */
using Microsoft.Extensions.Time.Testing;
using BriskWrapper.Platform.Http;
using BriskWrapper.TestSupport;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Http;

public class CookieJarTests
{
    /// <summary>
    /// A constant because the InlineData attributes use it, and attribute arguments must be
    /// constants.
    /// </summary>
    private const string Www = "http://www.briskfield.localhost/";
    /// <summary>
    /// The Expires dates in the expiry cases are written against this moment: 12:01:00 on the same
    /// day is 60 seconds later. Moving it means changing those dates as well.
    /// </summary>
    private static readonly DateTimeOffset _start = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly FakeTimeProvider _clock = new(_start);
    private readonly CookieJar _jar;

    public CookieJarTests()
    {
        _jar = new CookieJar(_clock);
    }

    /// <summary>
    /// Fails at once if the jar refuses the line, so a later empty header cannot be the result of a
    /// bad setup. Lines that delete a cookie, or that find nothing to delete, also count as
    /// accepted. Tests of refusals call SetCookie directly.
    /// </summary>
    private void Set(string url, string header) => _jar.SetCookie(new Uri(url), header).ShouldBeTrue(header);

    private string Header(string url) => _jar.GetCookieHeader(new Uri(url));

    [Theory]
    // set from, Set-Cookie, asked for, sent?
    [InlineData(Www, "a=1", "http://www.briskfield.localhost/x", true)]
    [InlineData(Www, "a=1", "http://api.briskfield.localhost/", false)] // host-only stays on its host
    [InlineData(Www, "a=1", "http://sub.www.briskfield.localhost/", false)]
    [InlineData(Www, "a=1; Domain=briskfield.localhost", "http://api.briskfield.localhost/", true)]
    [InlineData(Www, "a=1; Domain=.briskfield.localhost", "http://briskfield.localhost/", true)] // leading dot ignored
    [InlineData(Www, "a=1; Domain=BRISKFIELD.localhost", "http://deep.api.briskfield.localhost/", true)]
    [InlineData(Www, "a=1; Domain=www.briskfield.localhost", "http://briskfield.localhost/", false)]
    [InlineData(Www, "a=1; Domain=.", "http://api.briskfield.localhost/", false)] // empty domain is host-only
    [InlineData("http://127.0.0.1:5000/", "a=1; Domain=127.0.0.1", "http://127.0.0.1:6000/", true)] // ports do not matter
    [InlineData("http://WWW.Briskfield.localhost/", "a=1", Www, true)] // host compared in lower case
    public void Domain_and_host_only_cookies_go_where_browsers_send_them(string from, string header, string to, bool sent)
    {
        Set(from, header);
        // An empty string, not null, is the answer when no cookie applies.
        Header(to).ShouldBe(sent ? "a=1" : "");
    }

    [Theory]
    [InlineData("a=1; Domain=other.localhost")]
    [InlineData("a=1; Domain=api.briskfield.localhost")]
    [InlineData("a=1; Domain=rield.localhost")]
    public void A_domain_the_host_is_not_under_refuses_the_cookie(string header)
    {
        // A Set-Cookie line is refused by the return value, whereas Add throws. The count shows
        // that the cookie was not kept as a host-only one instead.
        _jar.SetCookie(new Uri(Www), header).ShouldBeFalse();
        _jar.count.ShouldBe(0);
    }

    [Theory]
    // set from, Set-Cookie, asked for, sent?
    [InlineData("http://x.localhost/api/index", "a=1", "http://x.localhost/api/other", true)] // default path is /api
    [InlineData("http://x.localhost/api/index", "a=1", "http://x.localhost/apix", false)]
    [InlineData("http://x.localhost/api/index", "a=1", "http://x.localhost/", false)]
    [InlineData("http://x.localhost/api/index", "a=1; Path=/", "http://x.localhost/", true)]
    [InlineData("http://x.localhost/api/index", "a=1; Path=relative", "http://x.localhost/api/z", true)] // not starting with / gives the default path
    [InlineData("http://x.localhost/api/index", "a=1; Path=relative", "http://x.localhost/", false)]
    [InlineData("http://x.localhost/", "a=1; Path=/shop/", "http://x.localhost/shop/cart?x=1", true)]
    [InlineData("http://x.localhost/", "a=1; Path=/shop/; Path=/", "http://x.localhost/", true)] // the last Path counts
    public void Path_and_default_path_decide_which_requests_carry_the_cookie(string from, string header, string to, bool sent)
    {
        // A path matches only at a slash: the default path /api covers /api/other but not /apix,
        // though the letters agree. The query plays no part, so /shop/cart?x=1 is matched as
        // /shop/cart.
        Set(from, header);
        Header(to).ShouldBe(sent ? "a=1" : "");
    }

    [Fact]
    public void A_secure_cookie_goes_only_over_https_and_wss()
    {
        // The jar accepts a Secure cookie from an http address; the restriction applies to
        // sending. Both cookies have the same creation time and path, so they come out in the
        // order stored.
        Set(Www, "s=1; Secure");
        Set(Www, "p=2");
        Header("http://www.briskfield.localhost/").ShouldBe("p=2");
        Header("https://www.briskfield.localhost/").ShouldBe("s=1; p=2");
        Header("wss://www.briskfield.localhost/").ShouldBe("s=1; p=2");
    }

    [Fact]
    public void Header_lists_longer_paths_first_then_older_cookies_first_and_a_replacement_keeps_its_place()
    {
        Set(Www, "first=1; Path=/");
        _clock.Advance(TimeSpan.FromSeconds(1));
        Set(Www, "deep=2; Path=/a/b");
        _clock.Advance(TimeSpan.FromSeconds(1));
        Set(Www, "mid=3; Path=/a");
        Set(Www, "second=4; Path=/"); // same creation time as mid, later in order
        _clock.Advance(TimeSpan.FromSeconds(1));
        Set(Www, "first=5; Path=/"); // replaces, keeps its creation time

        // Path lengths put deep (4) before mid (2) before the two at "/" (1). Of those, first was
        // created at 12:00:00 and second at 12:00:02. The replacement at 12:00:03 changes the
        // value of first but not its age, otherwise it would come last.
        Header("http://www.briskfield.localhost/a/b/c").ShouldBe("deep=2; mid=3; first=5; second=4");
        _jar.GetCookies(new Uri("http://www.briskfield.localhost/a/b/c"))
            .Single(c => c.name == "first").creationTime.ShouldBe(_start.UtcDateTime);
    }

    [Fact]
    public void Host_only_and_domain_cookies_of_one_name_are_two_cookies_sent_in_order()
    {
        Set(Www, "id=host");
        _clock.Advance(TimeSpan.FromSeconds(1));
        Set(Www, "id=domain; Domain=briskfield.localhost");
        _clock.Advance(TimeSpan.FromSeconds(1));
        Set(Www, "deep=1; Domain=briskfield.localhost; Path=/x");

        // The two id cookies share name and path and differ only in domain, so neither replaces
        // the other. For /x the newest cookie, deep, still leads because path length counts before
        // age.
        _jar.count.ShouldBe(3);
        Header("http://www.briskfield.localhost/x").ShouldBe("deep=1; id=host; id=domain");
        Header("http://api.briskfield.localhost/x").ShouldBe("deep=1; id=domain");
    }

    [Theory]
    [InlineData(3)]
    [InlineData(20)] // more domain levels than the merge keeps track of
    public void Cookies_of_every_domain_level_come_out_in_header_order(int levels)
    {
        // Three levels give the host l0.l1.l2.localhost.
        var labels = Enumerable.Range(0, levels).Select(i => "l" + i).ToList();
        var host = string.Join(".", labels) + ".localhost";
        var url = new Uri("http://" + host + "/p/q");
        var expected = new List<string>();
        // Deepest domain first in time, alternating paths, so order must come from path then age.
        for (var i = 0; i < levels; i++)
        {
            // Each round drops one more label from the left: l0.l1.l2.localhost, then
            // l1.l2.localhost, then l2.localhost. The host is under all of them, so each cookie is
            // accepted and applies to the request.
            var domain = string.Join(".", labels.Skip(i)) + ".localhost";
            var path = i % 2 == 0 ? "/p" : "/";
            _jar.SetCookie(url, $"c{i}=1; Domain={domain}; Path={path}").ShouldBeTrue();
            _clock.Advance(TimeSpan.FromSeconds(1));
        }
        // "/p" is longer than "/", so the even cookies come first and each group runs from old to
        // new. Three levels give c0=1; c2=1; c1=1, which neither age nor domain depth alone would
        // produce.
        expected.AddRange(Enumerable.Range(0, levels).Where(i => i % 2 == 0).Select(i => $"c{i}=1"));
        expected.AddRange(Enumerable.Range(0, levels).Where(i => i % 2 == 1).Select(i => $"c{i}=1"));
        _jar.GetCookieHeader(url).ShouldBe(string.Join("; ", expected));
    }

    [Theory]
    [InlineData("a=x,y; Path=/", "a=x,y")] // a comma is part of the value
    [InlineData("a=\"quoted value\"", "a=\"quoted value\"")] // quotes are kept as browsers keep them
    [InlineData("  a  =  spaced  ; Path=/", "a=spaced")] // white space around name and value is trimmed
    [InlineData("a=", "a=")] // an empty value is a cookie
    [InlineData("a=b=c", "a=b=c")] // only the first "=" splits
    [InlineData("a=1; Expires=Wed, 21 Oct 2099 07:28:00 GMT; Path=/", "a=1")] // the comma of a date splits nothing
    [InlineData("a=1; Unknown=zzz; SameSite=Lax; HttpOnly", "a=1")]
    public void Values_are_taken_as_written_up_to_the_first_semicolon(string header, string expected)
    {
        Set(Www, header);
        // The same address sets and asks, so host and path do not affect the result: the header
        // shows just how name and value were parsed, and no attribute may appear in it.
        Header(Www).ShouldBe(expected);
    }

    [Theory]
    [InlineData("nameless")] // no "="
    [InlineData("=value")] // empty name
    [InlineData("  =value; Path=/")]
    [InlineData("")]
    [InlineData("; Path=/")]
    public void A_header_without_a_name_is_no_cookie(string header)
    {
        // The name must stand before "=" in the first segment. In "; Path=/" that segment is
        // empty, and the Path attribute must not be taken for the cookie itself.
        _jar.SetCookie(new Uri(Www), header).ShouldBeFalse();
        _jar.count.ShouldBe(0);
    }

    [Theory]
    // Set-Cookie attributes, seconds later, still sent?
    [InlineData("Max-Age=60", 59, true)]
    [InlineData("Max-Age=60", 60, false)]
    [InlineData("Expires=Tue, 01 Jan 2030 12:01:00 GMT", 59, true)]
    [InlineData("Expires=Tue, 01 Jan 2030 12:01:00 GMT", 61, false)]
    [InlineData("Expires=Tue, 01 Jan 2030 12:00:10 GMT; Max-Age=3600", 600, true)] // Max-Age wins over Expires
    [InlineData("Max-Age=3600; Expires=Tue, 01 Jan 2030 12:00:10 GMT", 600, true)] // whatever their order
    [InlineData("Max-Age=10; Max-Age=100", 50, true)] // the last Max-Age counts
    [InlineData("Max-Age=abc; Expires=Tue, 01 Jan 2030 12:00:10 GMT", 20, false)] // an invalid Max-Age is left out
    [InlineData("Max-Age=99999999999999999999", 1_000_000_000, true)] // saturates, no overflow
    [InlineData("Expires=not a date", 1_000_000, true)] // an unreadable date leaves a session cookie
    public void Expiry_follows_max_age_over_expires(string attributes, int secondsLater, bool sent)
    {
        // A cookie ends at its expiry second, not after it: Max-Age=60 is still sent at 59 seconds
        // and gone at 60. The twenty-digit Max-Age does not fit in 64 bits and must act as a very
        // long life, not wrap to a negative one that would delete the cookie.
        Set(Www, "a=1; " + attributes);
        _clock.Advance(TimeSpan.FromSeconds(secondsLater));
        Header(Www).ShouldBe(sent ? "a=1" : "");
        // Expired cookies must drop out of the count as well as the header.
        _jar.count.ShouldBe(sent ? 1 : 0);
    }

    [Theory]
    [InlineData("a=gone; Max-Age=0")]
    [InlineData("a=gone; Max-Age=-1")]
    [InlineData("a=gone; Expires=Thu, 01 Jan 1970 00:00:00 GMT")]
    public void An_expired_cookie_deletes_the_one_it_replaces(string deletion)
    {
        Set(Www, "a=1");
        Set(Www, "b=2");
        // The deletion has the same name, host and default path as a=1, which is why it hits that
        // cookie; its value "gone" is not stored.
        Set(Www, deletion);
        Header(Www).ShouldBe("b=2");
        _jar.domains.ShouldBe(["www.briskfield.localhost"]);
    }

    [Fact]
    public void A_deletion_for_another_path_or_domain_leaves_the_cookie()
    {
        Set(Www, "a=1; Path=/");
        // A cookie is identified by name, domain and path together. This line differs in path and
        // the next in domain, so both are accepted and remove nothing.
        Set(Www, "a=x; Path=/other; Max-Age=0");
        Set(Www, "a=x; Domain=briskfield.localhost; Max-Age=0");
        Header(Www).ShouldBe("a=1");
    }

    [Fact]
    public void Added_cookies_take_host_and_default_path_from_the_url_and_replace_by_identity()
    {
        // The default path is cut at the last slash, so /game/index gives /game.
        var page = new Uri("http://www.briskfield.localhost/game/index");
        _jar.Add(page, new JarCookie("session", "one"));
        // Same name, host and path as the line before, so it replaces "one" and the jar holds a
        // single session cookie.
        _jar.Add(page, new JarCookie("session", "two"));
        _jar.Add(page, new JarCookie("wide", "w") { domain = ".briskfield.localhost", path = "/" });

        var held = _jar.GetCookies(page);
        held.Select(c => (c.name, c.value, c.domain, c.path, c.hostOnly))
            .ShouldBe([("session", "two", "www.briskfield.localhost", "/game", true), ("wide", "w", ".briskfield.localhost", "/", false)]);
        // The session cookie belongs to /game and stays out of a request for the root.
        Header("http://www.briskfield.localhost/").ShouldBe("wide=w");
    }

    [Fact]
    public void Cookies_added_under_their_own_domain_and_path_keep_them()
    {
        // Midnight is exactly twelve hours after _start. Read as local time it would shift with
        // the machine's time zone, and the checks one second before and at midnight would fail.
        var expires = new DateTime(2030, 1, 2, 0, 0, 0, DateTimeKind.Unspecified);
        // Without a page address the cookie must bring its own domain and path. A domain without a
        // leading dot makes it host-only, one with a dot covers the hosts below too.
        _jar.Add(new JarCookie("h", "1") { domain = "www.briskfield.localhost", path = "/" });
        _jar.Add(new JarCookie("d", "2") { domain = ".briskfield.localhost", path = "/api", expires = expires, secure = true });

        Header("https://api.briskfield.localhost/api/x").ShouldBe("d=2");
        // The path /api is longer than "/", so d comes before h although h was added first.
        Header("https://www.briskfield.localhost/api/x").ShouldBe("d=2; h=1");
        // A time without a kind is taken as UTC as it stands.
        _clock.Advance(TimeSpan.FromHours(12) - TimeSpan.FromSeconds(1));
        Header("https://api.briskfield.localhost/api").ShouldBe("d=2");
        _clock.Advance(TimeSpan.FromSeconds(1));
        Header("https://api.briskfield.localhost/api").ShouldBe("");
    }

    [Theory]
    [InlineData("", "v", "www.briskfield.localhost", "/")] // no name
    [InlineData("a;b", "v", "www.briskfield.localhost", "/")]
    [InlineData("a=b", "v", "www.briskfield.localhost", "/")]
    [InlineData(" a", "v", "www.briskfield.localhost", "/")]
    [InlineData("a", "v;w", "www.briskfield.localhost", "/")]
    [InlineData("a", "v\nw", "www.briskfield.localhost", "/")]
    [InlineData("a", "v", "", "/")] // no domain
    [InlineData("a", "v", "bad host/name", "/")]
    [InlineData("a", "v", "www.briskfield.localhost", "nopath")]
    public void Invalid_cookies_added_directly_are_refused_with_a_cookie_error(string name, string value, string domain, string path)
    {
        // The exception has to name the cookie exactly as given, even when the name is empty, and
        // give a reason. The check comes before storing, so the jar stays empty.
        var refusal = Should.Throw<InvalidCookieException>(() => _jar.Add(new JarCookie(name, value) { domain = domain, path = path }));
        refusal.cookieName.ShouldBe(name);
        refusal.reason.ShouldNotBeNullOrEmpty();
        _jar.count.ShouldBe(0);
    }

    [Fact]
    public void A_cookie_added_for_a_url_outside_its_domain_is_refused()
    {
        var refusal = Should.Throw<InvalidCookieException>(() =>
            _jar.Add(new Uri(Www), new JarCookie("a", "secret-value") { domain = ".other.localhost" }));
        refusal.domain.ShouldBe(".other.localhost");
        // Exception messages often end up in logs, and a cookie value may be a session key, so the
        // message must leave it out.
        refusal.Message.ShouldNotContain("secret-value");
    }

    [Fact]
    public void Expire_removes_exactly_the_cookie_of_that_name_domain_and_path()
    {
        Set(Www, "a=1; Path=/");
        Set(Www, "a=2; Domain=briskfield.localhost; Path=/");
        Set(Www, "a=3; Path=/x");

        // The value plays no part in finding the cookie, so an empty one will do. The leading dot
        // picks the domain cookie and leaves the host-only one of the same name and path. A second
        // call finds nothing and returns false.
        _jar.Expire(new JarCookie("a", "") { domain = ".briskfield.localhost", path = "/" }).ShouldBeTrue();
        _jar.Expire(new JarCookie("a", "") { domain = ".briskfield.localhost", path = "/" }).ShouldBeFalse();
        Header("http://www.briskfield.localhost/x").ShouldBe("a=3; a=1");
        // At the root only a=1 is left: a=2 has just been removed and a=3 needs /x. Single would
        // throw if another applied. A listed cookie can be passed to Expire as it is.
        _jar.Expire(_jar.GetCookies(new Uri(Www)).Single()).ShouldBeTrue();
        Header("http://www.briskfield.localhost/x").ShouldBe("a=3");
    }

    [Fact]
    public void Domains_and_paths_list_what_is_held_and_forget_expired_cookies()
    {
        Set(Www, "a=1; Path=/");
        Set(Www, "b=1; Path=/a");
        Set(Www, "c=1; Domain=briskfield.localhost; Path=/b");
        Set("http://other.localhost/", "d=1; Max-Age=5");

        // The leading dot is part of the listed name and tells domain cookies from host-only ones.
        // GetPaths wants the same form, so "briskfield.localhost" without the dot finds nothing.
        _jar.domains.ShouldBe(["www.briskfield.localhost", ".briskfield.localhost", "other.localhost"], ignoreOrder: true);
        _jar.GetPaths("www.briskfield.localhost").ShouldBe(["/", "/a"], ignoreOrder: true);
        _jar.GetPaths(".briskfield.localhost").ShouldBe(["/b"]);
        _jar.GetPaths("briskfield.localhost").ShouldBeEmpty();

        // Five seconds is the full Max-Age of d, and with its only cookie gone the domain must
        // vanish from the list.
        _clock.Advance(TimeSpan.FromSeconds(5));
        _jar.domains.ShouldNotContain("other.localhost");
        _jar.count.ShouldBe(3);
    }

    [Fact]
    public void A_header_asked_for_again_follows_every_change_and_expiry()
    {
        Set(Www, "a=1; Max-Age=60");
        Set(Www, "b=2");
        Header(Www).ShouldBe("a=1; b=2");
        // Asking twice without a change covers an answer the jar may hold ready. Each later step
        // changes one thing, by expiry, replacement, Add, Expire or Clear, after a header was
        // already given out, so a stale text would show at once.
        Header(Www).ShouldBe("a=1; b=2");
        _clock.Advance(TimeSpan.FromSeconds(60));
        Header(Www).ShouldBe("b=2", "a cookie in the last answer expired");
        Set(Www, "b=3");
        Header(Www).ShouldBe("b=3");
        _jar.Add(new JarCookie("c", "4") { domain = "www.briskfield.localhost", path = "/" });
        Header(Www).ShouldBe("b=3; c=4");
        _jar.Expire(new JarCookie("b", "") { domain = "www.briskfield.localhost", path = "/" }).ShouldBeTrue();
        Header(Www).ShouldBe("c=4");
        Header("https://www.briskfield.localhost/").ShouldBe("c=4");
        Set(Www, "s=1; Secure");
        Header(Www).ShouldBe("c=4", "the http answer is not the https one");
        Header("https://www.briskfield.localhost/").ShouldBe("c=4; s=1");
        _jar.Clear();
        Header(Www).ShouldBe("");
    }

    [Fact]
    public void The_listing_holds_every_unexpired_cookie_once_with_its_attributes()
    {
        Set(Www, "a=1; Path=/");
        Set(Www, "a=2; Path=/a; Secure; SameSite=Strict");
        Set(Www, "d=1; Domain=briskfield.localhost; HttpOnly");
        Set("http://127.0.0.1:8080/", "ip=1");
        Set("http://other.localhost/", "gone=1; Max-Age=5");
        _clock.Advance(TimeSpan.FromSeconds(5));

        // The two cookies named a differ in path and are both listed. A cookie without SameSite
        // reports null. The order of the listing is not part of what is checked.
        _jar.GetAllCookies().Select(c => (c.name, c.value, c.domain, c.path, c.secure, c.httpOnly, c.sameSite)).ShouldBe([
            ("a", "2", "www.briskfield.localhost", "/a", true, false, "Strict"),
            ("a", "1", "www.briskfield.localhost", "/", false, false, null),
            ("d", "1", ".briskfield.localhost", "/", false, true, null),
            ("ip", "1", "127.0.0.1", "/", false, false, null),
        ], ignoreOrder: true);
        _jar.count.ShouldBe(4);
    }

    [Fact]
    public async Task Concurrent_stores_and_reads_lose_nothing()
    {
        // This jar has no fake clock, so cookies get real creation times while the workers run.
        var jar = new CookieJar();
        var url = new Uri(Www);
        await Task.WhenAll(Enumerable.Range(0, 8).Select(worker => Task.Run(() =>
        {
            for (var i = 0; i < 500; i++)
            {
                // Names are unique to a worker, but all of them share the seven paths /p0 to /p6,
                // so they change the same groups of cookies at once.
                jar.SetCookie(url, $"w{worker}c{i}=v; Path=/p{i % 7}");
                // A worker must see its own cookie as soon as SetCookie returns, whatever the
                // others are doing.
                jar.GetCookieHeader(new Uri($"http://www.briskfield.localhost/p{i % 7}/x")).ShouldContain($"w{worker}c{i}=v");
                // Every odd round removes the cookie of the round before: i = 1 removes c0 from
                // /p0, i = 3 removes c2 from /p2. Of 500 cookies the 250 odd ones remain for each
                // worker, 2000 in all.
                if (i % 2 == 1)
                {
                    jar.Expire(new JarCookie($"w{worker}c{i - 1}", "") { domain = "www.briskfield.localhost", path = $"/p{(i - 1) % 7}" }).ShouldBeTrue();
                }
            }
        })));
        jar.count.ShouldBe(8 * 250);
        // Each cookie lies under exactly one of the seven paths, so the sum counts it once. It
        // must agree with count, which shows that lookups by address and the total stayed in step.
        Enumerable.Range(0, 7).Sum(p => jar.GetCookies(new Uri($"http://www.briskfield.localhost/p{p}")).Count).ShouldBe(8 * 250);
    }
}
