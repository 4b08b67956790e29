/*
 * Pins down how cookies are escaped, listed and printed, and how the process-wide jar is replaced.
 * The escaping tests are pure text checks and the listing tests build a jar of their own, but the
 * reset and printing tests work on the shared Cookies.cookies. The collection defined here
 * therefore keeps such tests from running at the same time.
 */
using BriskWrapper.Platform.Http;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.GameHost;

/// <summary>Tests that replace or read the process-wide jar run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class ProcessCookieJar
{
    /// <summary>
    /// Test classes join the collection by this name, so the definition and their attributes must
    /// share it.
    /// </summary>
    public const string Name = "process cookie jar";
}

[Collection(ProcessCookieJar.Name)]
public class CookiesTests
{
    [Theory]
    [InlineData("a b=c/d", "a%20b%3Dc%2Fd")]
    [InlineData("Abc019%", "Abc019%")]
    [InlineData(" \t()<>@,;:\\/\"[]?={}", "%20%09%28%29%3C%3E%40%2C%3B%3A%5C%2F%22%5B%5D%3F%3D%7B%7D")]
    [InlineData("", "")]
    public void Escaping_replaces_every_separator(string text, string escaped)
    {
        Cookies.EscapeCharacters(text).ShouldBe(escaped);
    }

    [Theory]
    [InlineData("a b=c/d")]
    [InlineData("session {\"id\": [1, 2]}; path=/x?y")]
    [InlineData("100% sure")] // "%" followed by no escape's digits
    public void Unescaping_gives_back_the_escaped_text(string text)
    {
        // For example "100% sure" becomes "100%%20sure": a percent sign is not escaped itself, and
        // on the way back only "%20" is recognised.
        Cookies.UnescapeCharacters(Cookies.EscapeCharacters(text)).ShouldBe(text);
    }

    [Fact]
    public void The_table_has_the_nineteen_separators_in_order()
    {
        // The order matters to the index checks: space is 0, the backslash 10 and the closing
        // brace 18.
        Cookies.escapePairs.Count.ShouldBe(19);
        Cookies.escapePairs[0].ShouldBe((" ", "%20"));
        Cookies.escapePairs[10].ShouldBe(("\\", "%5C"));
        Cookies.escapePairs[18].ShouldBe(("}", "%7D"));
    }

    [Fact]
    public void Reset_replaces_the_jar_and_tells_subscribers_after_the_replacement()
    {
        var before = Cookies.cookies;
        before.SetCookie(new Uri("http://www.briskfield.localhost/"), "a=1");

        Cookies.ResetCookies();
        var afterFirst = Cookies.cookies;
        afterFirst.ShouldNotBeSameAs(before);
        afterFirst.count.ShouldBe(0);

        CookieJar? seen = null;
        // Reading the jar inside the callback shows which one is in place at the moment
        // subscribers are told.
        void OnCleared() => seen = Cookies.cookies;
        Cookies.cookiesCleared += OnCleared;
        try
        {
            Cookies.ResetCookies();
        }
        finally
        {
            // The event is static, so a handler left behind would still be called by resets in
            // later tests.
            Cookies.cookiesCleared -= OnCleared;
        }
        seen.ShouldNotBeNull();
        seen.ShouldBeSameAs(Cookies.cookies);
        // Had the event come before the replacement, the callback would have seen this older jar.
        seen.ShouldNotBeSameAs(afterFirst);

        seen = null;
        Cookies.ResetCookies();
        // After unsubscribing, a further reset must not reach the handler.
        seen.ShouldBeNull();
        before.count.ShouldBe(1); // the old jar is dropped, not emptied
    }

    [Fact]
    public void All_cookies_lists_each_cookie_once_across_paths_and_domains()
    {
        var jar = new CookieJar();
        var www = new Uri("http://www.briskfield.localhost/");
        jar.SetCookie(www, "root=1; Path=/");
        jar.SetCookie(www, "deep=2; Path=/a");
        jar.SetCookie(www, "wide=3; Domain=.briskfield.localhost; Path=/a/b");
        jar.SetCookie(www, "safe=4; Secure; Path=/");
        // With no Path given, the default is the directory of the URL's path: "/x/y" gives "/x".
        jar.SetCookie(new Uri("http://other.localhost/x/y"), "other=5");
        // A Max-Age of 0 expires the cookie at once, so it must be missing from the list.
        jar.SetCookie(www, "gone=6; Max-Age=0");

        var all = Cookies.GetAllCookies(jar);

        all.Select(c => (c.name, c.domain, c.path)).ShouldBe([
            ("root", "www.briskfield.localhost", "/"),
            ("deep", "www.briskfield.localhost", "/a"),
            ("safe", "www.briskfield.localhost", "/"),
            ("wide", ".briskfield.localhost", "/a/b"),
            ("other", "other.localhost", "/x"),
        ], ignoreOrder: true);
    }

    [Fact]
    public void A_domain_cookie_is_found_through_the_domain_without_its_dot()
    {
        var jar = new CookieJar();
        jar.Add(new JarCookie("d", "1") { domain = ".briskfield.localhost", path = "/shop" });
        jar.domains.ShouldBe([".briskfield.localhost"]);
        Cookies.GetAllCookies(jar).Single().name.ShouldBe("d");
        // The request goes to the bare host, which the dotted domain covers too.
        jar.GetCookieHeader("https://briskfield.localhost/shop").ShouldBe("d=1");
    }

    [Fact]
    public void Diagnostic_lines_name_cookies_but_never_show_their_values()
    {
        // Starting from an empty jar is what makes the count of 2 below reliable.
        Cookies.ResetCookies();
        var url = "http://www.briskfield.localhost:5173/";
        Cookies.cookies.SetCookie(new Uri(url), "session=TopSecretValue42; Path=/");
        Cookies.cookies.SetCookie(new Uri(url), "lang=cz; Path=/");
        using var log = new LogCapture();

        Cookies.PrintForUrl(url);
        Cookies.Print();
        // Text that is no URL must not throw; it gives a line with an empty cookie list.
        Cookies.PrintForUrl("not a url");

        var lines = log.Texts().ToList();
        lines.ShouldAllBe(line => !line.Contains("TopSecretValue42"));
        // A fingerprint stands in for the value, so the expected text is computed from the same
        // function.
        lines.ShouldContain($"Cookies for URL {url}: session={BriskWrapper.Platform.Log.Fingerprint("TopSecretValue42")}; lang={BriskWrapper.Platform.Log.Fingerprint("cz")}");
        // The URL's port 5173 does not appear, because a cookie's domain holds the host only.
        lines.ShouldContain(
            "  Cookies [count 2]\n" +
            $"    Cookie: session={BriskWrapper.Platform.Log.Fingerprint("TopSecretValue42")} domain=www.briskfield.localhost path=/ version=0\n" +
            $"    Cookie: lang={BriskWrapper.Platform.Log.Fingerprint("cz")} domain=www.briskfield.localhost path=/ version=0\n");
        lines.ShouldContain("Cookies for URL not a url: ");
        // Leaves no cookies in the shared jar for the next test of the collection.
        Cookies.ResetCookies();
    }
}
