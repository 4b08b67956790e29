using Microsoft.Extensions.Time.Testing;
using BriskWrapper.Platform.Http;
using BriskWrapper.TestSupport;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Http;

/// <summary>
/// The jar files the cookies of all hosts of one site together and keeps their header text in
/// place as cookies come, change and go: these check that no cookie crosses to another host or
/// site that way, and that the header stays exactly what the rules give through any sequence of
/// changes.
/// </summary>
public class CookieJarSiteTests
{
    private static readonly DateTimeOffset _start = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);

    // "github.io" and "co.uk" are suffixes, so "user.github.io" and "example.co.uk" are sites.
    private static readonly PublicSuffixList _suffixes = PublicSuffixList.Parse(["uk", "co.uk", "io", "github.io", "localhost"]);

    private static CookieJar SiteFixture()
    {
        var jar = new CookieJar(new FakeTimeProvider(_start), _suffixes);
        (string from, string header)[] cookies =
        [
            ("http://www.example.co.uk/", "www=1"),
            ("http://api.example.co.uk/", "api=1"),
            ("http://api.example.co.uk/", "apiwide=1; Domain=api.example.co.uk"),
            ("http://www.example.co.uk/", "site=1; Domain=example.co.uk"),
            ("http://example.co.uk/", "apex=1"),
            ("http://other.co.uk/", "other=1; Domain=other.co.uk"),
            ("http://github.io/", "suffixhost=1"),
            ("http://a.user.github.io/", "user=1; Domain=user.github.io"),
            ("http://a.user.github.io/", "a=1"),
            ("http://localhost/", "lh=1"),
            ("http://www.briskfield.localhost/", "bf=1; Domain=briskfield.localhost"),
            ("http://127.0.0.1/", "ip=1"),
            ("http://127.0.0.1/", "ipdomain=1; Domain=127.0.0.1"),
        ];
        foreach (var (from, header) in cookies)
        {
            jar.SetCookie(new Uri(from), header).ShouldBeTrue(header);
        }
        return jar;
    }

    [Theory]
    [InlineData("http://www.example.co.uk/", "www=1; site=1")]
    [InlineData("http://api.example.co.uk/", "api=1; apiwide=1; site=1")]
    [InlineData("http://deep.api.example.co.uk/", "apiwide=1; site=1")] // host-only api=1 stays on api.
    [InlineData("http://example.co.uk/", "site=1; apex=1")]
    [InlineData("http://new.example.co.uk/", "site=1")]
    [InlineData("http://other.co.uk/", "other=1")]
    [InlineData("http://co.uk/", "")]
    [InlineData("http://github.io/", "suffixhost=1")]
    [InlineData("http://a.user.github.io/", "user=1; a=1")] // the suffix host's own cookie stays there
    [InlineData("http://b.user.github.io/", "user=1")]
    [InlineData("http://x.github.io/", "")]
    [InlineData("http://localhost/", "lh=1")]
    [InlineData("http://www.briskfield.localhost/", "bf=1")]
    [InlineData("http://127.0.0.1:8080/", "ip=1; ipdomain=1")]
    [InlineData("http://1.127.0.0.1/", "")] // not a host under an IP address
    public void Cookies_filed_together_for_a_site_go_only_where_they_apply(string url, string expected)
    {
        SiteFixture().GetCookieHeader(new Uri(url)).ShouldBe(expected);
    }

    [Fact]
    public void A_domain_slot_taken_over_by_another_domain_carries_none_of_the_old_rules()
    {
        var jar = new CookieJar(new FakeTimeProvider(_start), _suffixes);
        jar.SetCookie(new Uri("http://a.example.co.uk/"), "old=1; Domain=a.example.co.uk").ShouldBeTrue();
        jar.SetCookie(new Uri("http://www.example.co.uk/"), "keep=1").ShouldBeTrue();
        jar.Expire(new JarCookie("old", "") { domain = ".a.example.co.uk", path = "/" }).ShouldBeTrue();
        jar.SetCookie(new Uri("http://b.example.co.uk/"), "new=1").ShouldBeTrue();

        jar.GetCookieHeader(new Uri("http://x.a.example.co.uk/")).ShouldBe("");
        jar.GetCookieHeader(new Uri("http://b.example.co.uk/")).ShouldBe("new=1");
        jar.GetCookieHeader(new Uri("http://x.b.example.co.uk/")).ShouldBe("", "the new cookie is host-only");
        jar.GetCookieHeader(new Uri("http://www.example.co.uk/")).ShouldBe("keep=1");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Any_sequence_of_changes_gives_the_header_the_rules_give(int seed)
    {
        // Stores, replacements with longer and shorter values, deletions, removals and expiry in
        // a random order; after each step every request's header is checked against the rules
        // applied to the jar's listing.
        var clock = new FakeTimeProvider(_start);
        var jar = new CookieJar(clock, _suffixes);
        var random = new Random(seed);
        string[] hosts = ["www.example.co.uk", "api.example.co.uk", "deep.api.example.co.uk", "example.co.uk", "other.co.uk", "127.0.0.1"];
        string?[] domains = [null, null, "example.co.uk", "api.example.co.uk", "other.co.uk"];
        string[] paths = ["/", "/", "/a", "/a/b", "/ab"];
        string[] names = ["s", "id", "pref", "lang", "t"];
        string[] values = ["", "1", "Čeština", "a-much-longer-value-than-the-others", "\"quoted\""];
        string[] requests = ["/", "/a", "/a/b/c", "/ab", "/abc"];

        for (var step = 0; step < 300; step++)
        {
            clock.Advance(TimeSpan.FromSeconds(random.Next(1, 4)));
            var from = new Uri("http://" + hosts[random.Next(hosts.Length)] + "/");
            switch (random.Next(10))
            {
                case 0:
                    var listed = jar.GetAllCookies();
                    if (listed.Count > 0)
                    {
                        jar.Expire(listed[random.Next(listed.Count)]).ShouldBeTrue();
                    }
                    break;
                case 1:
                    jar.SetCookie(from, $"{names[random.Next(names.Length)]}=gone; Path={paths[random.Next(paths.Length)]}; Max-Age=0");
                    break;
                default:
                    var domain = domains[random.Next(domains.Length)];
                    var header = $"{names[random.Next(names.Length)]}={values[random.Next(values.Length)]}; Path={paths[random.Next(paths.Length)]}"
                        + (domain is null ? "" : "; Domain=" + domain)
                        + (random.Next(4) == 0 ? "; Secure" : "")
                        + (random.Next(3) == 0 ? $"; Max-Age={random.Next(1, 30)}" : "");
                    jar.SetCookie(from, header); // a domain the host is not under is refused, as it should be
                    break;
            }
            foreach (var host in hosts)
            {
                foreach (var path in requests)
                {
                    foreach (var scheme in new[] { "http", "https" })
                    {
                        var url = new Uri($"{scheme}://{host}{path}");
                        var expected = string.Join("; ", Applying(jar.GetAllCookies(), url).Select(c => c.name + "=" + c.value));
                        jar.GetCookieHeader(url).ShouldBe(expected, $"step {step}, {url}");
                        jar.GetCookies(url).Select(c => c.name + "=" + c.value).ShouldBe(expected.Length == 0 ? [] : expected.Split("; "));
                    }
                }
            }
        }
    }

    /// <summary>The cookies a request carries, by the rules alone: domain, path, Secure, then longer paths and older cookies first.</summary>
    private static IEnumerable<JarCookie> Applying(IEnumerable<JarCookie> all, Uri url)
    {
        var host = url.Host;
        return all
            .Where(c => c.hostOnly ? c.domain == host : CookieRules.DomainMatches(host, c.domain[1..]))
            .Where(c => CookieRules.PathMatches(url.AbsolutePath, c.path))
            .Where(c => !c.secure || url.Scheme == "https")
            .OrderByDescending(c => c.path.Length)
            .ThenBy(c => c.creationTime);
    }
}
