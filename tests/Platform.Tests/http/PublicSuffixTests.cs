/*
 * Checks which cookie domains a jar accepts, given a list of public suffixes under which unrelated
 * sites register names. Most tests go through CookieJar, either by parsing a Set-Cookie text or by
 * adding a ready cookie, and then ask what the jar would send. The last two work on
 * PublicSuffixList itself, once loaded from a missing path and once parsed from lines in memory. A
 * jar built without a list argument uses the default one, so the co.uk and kawasaki.jp rows depend
 * on the rules that list holds.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.Http;
using BriskWrapper.TestSupport;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Http;

/// <summary>Cookie domains against the public suffix list: the machine's list, and the fallback without one.</summary>
public class PublicSuffixTests
{
    /// <summary>
    /// The "sent to" host lies under the refused domain in the false rows, so it would receive the
    /// cookie if the jar had stored it. In the true rows it is a host the stored cookie must reach.
    /// </summary>
    [Theory]
    // set from, Set-Cookie, stored, sent to
    [InlineData("http://home.example.org/", "foo=bar; Domain=.org", false, "http://other.org/")]
    [InlineData("http://home.example.org/", "foo=bar; Domain=org", false, "http://other.org/")]
    [InlineData("http://home.example.org/", "foo=bar; Domain=example.org", true, "http://www.example.org/")]
    [InlineData("http://shop.example.co.uk/", "foo=bar; Domain=co.uk", false, "http://rival.co.uk/")]
    [InlineData("http://shop.example.co.uk/", "foo=bar; Domain=example.co.uk", true, "http://example.co.uk/")]
    [InlineData("http://www.briskfield.localhost/", "foo=bar; Domain=localhost", false, "http://other.localhost/")]
    [InlineData("http://www.briskfield.localhost/", "foo=bar; Domain=.localhost", false, "http://other.localhost/")]
    [InlineData("http://www.briskfield.localhost/", "foo=bar; Domain=briskfield.localhost", true, "http://briskfield.localhost/")]
    [InlineData("http://www.briskfield.localhost/", "foo=bar; Domain=www.briskfield.localhost", true, "http://sub.www.briskfield.localhost/")]
    [InlineData("http://a.b.kawasaki.jp/", "foo=bar; Domain=b.kawasaki.jp", false, "http://c.b.kawasaki.jp/")] // under the wildcard *.kawasaki.jp
    [InlineData("http://city.kawasaki.jp/", "foo=bar; Domain=city.kawasaki.jp", true, "http://city.kawasaki.jp/")] // the exception !city.kawasaki.jp
    public void A_domain_that_is_a_public_suffix_is_refused(string from, string header, bool stored, string to)
    {
        var jar = new CookieJar();
        jar.SetCookie(new Uri(from), header).ShouldBe(stored);
        // Asking for the header as well as the return value shows that a refused cookie left
        // nothing behind in the jar.
        jar.GetCookieHeader(new Uri(to)).ShouldBe(stored ? "foo=bar" : "");
    }

    [Fact]
    public void A_public_suffix_naming_the_host_itself_makes_a_host_only_cookie()
    {
        // A site served on a suffix itself may set Domain to its own name, as browsers allow.
        var jar = new CookieJar();
        jar.SetCookie(new Uri("http://co.uk/"), "a=1; Domain=co.uk").ShouldBeTrue();
        // Accepting the cookie is only half of the rule: it must be narrowed to the exact host, or
        // example.co.uk would receive it in the next step.
        jar.GetCookies(new Uri("http://co.uk/")).Single().hostOnly.ShouldBeTrue();
        jar.GetCookieHeader(new Uri("http://example.co.uk/")).ShouldBe("");
    }

    [Theory]
    [InlineData(".org")]
    [InlineData(".co.uk")]
    [InlineData(".localhost")]
    public void Cookies_added_directly_for_a_public_suffix_are_refused(string domain)
    {
        var jar = new CookieJar();
        // No Set-Cookie text is parsed here, so the refusal comes as an exception with a reason
        // instead of a false return.
        var refusal = Should.Throw<InvalidCookieException>(() => jar.Add(new JarCookie("a", "1") { domain = domain, path = "/" }));
        refusal.reason.ShouldContain("public suffix");
        // The host is built under the tested domain, for example x.example.org for ".org", so a
        // mismatch between host and domain cannot be what causes the refusal.
        Should.Throw<InvalidCookieException>(() => jar.Add(new Uri("http://x.example" + domain + "/"), new JarCookie("a", "1") { domain = domain }));
        // A domain one label below a suffix is accepted, and the count of 1 also proves that the
        // two refused cookies were not kept.
        jar.Add(new JarCookie("a", "1") { domain = ".briskfield.localhost", path = "/" });
        jar.count.ShouldBe(1);
    }

    [Fact]
    public void Without_the_list_file_single_label_domains_are_refused_and_one_warning_is_logged()
    {
        // The capture has to be open before Load runs, because the warning is written during
        // loading.
        using var log = new LogCapture();
        // The fresh GUID in the name ensures that no such file exists in the temp folder, which
        // forces the fallback.
        var list = PublicSuffixList.Load(Path.Combine(Path.GetTempPath(), "no-such-list-" + Guid.NewGuid().ToString("N") + ".dat"));
        list.loaded.ShouldBeFalse();
        log.Texts(LogSeverity.Warning).Count(line => line.Contains("public suffix list")).ShouldBe(1);

        var jar = new CookieJar(suffixes: list);
        jar.SetCookie(new Uri("http://www.briskfield.localhost/"), "a=1; Domain=localhost").ShouldBeFalse();
        jar.SetCookie(new Uri("http://www.briskfield.localhost/"), "b=1; Domain=briskfield.localhost").ShouldBeTrue();
        jar.SetCookie(new Uri("http://home.example.org/"), "c=1; Domain=org").ShouldBeFalse();
        // Without the list a two-label suffix cannot be told apart from a site.
        jar.SetCookie(new Uri("http://shop.example.co.uk/"), "d=1; Domain=co.uk").ShouldBeTrue();
        log.Texts(LogSeverity.Warning).Count(line => line.Contains("public suffix list")).ShouldBe(1, "the list is read once");
    }

    [Fact]
    public void The_list_reads_rules_wildcards_exceptions_and_unicode_names()
    {
        // One line for each form the parser must handle: a comment, a blank, plain rules, a
        // wildcard, an exception, a Unicode name and a rule followed by other text, of which only
        // the part before the whitespace counts.
        var list = PublicSuffixList.Parse(["// comment", "", "uk", "co.uk", "*.ck", "!www.ck", "公司.cn", "pages.example  trailing text"]);
        list.IsPublicSuffix("co.uk").ShouldBeTrue();
        list.IsPublicSuffix("example.co.uk").ShouldBeFalse();
        list.IsPublicSuffix("anything.ck").ShouldBeTrue();
        list.IsPublicSuffix("www.ck").ShouldBeFalse();
        // The rule was given in Unicode and is asked for in its ASCII (punycode) form, so both
        // spellings must lead to the same rule.
        list.IsPublicSuffix("xn--55qx5d.cn").ShouldBeTrue();
        list.IsPublicSuffix("pages.example").ShouldBeTrue();
        list.IsPublicSuffix("localhost").ShouldBeTrue(); // an unlisted top-level name
        list.IsPublicSuffix("briskfield.localhost").ShouldBeFalse();
    }
}
