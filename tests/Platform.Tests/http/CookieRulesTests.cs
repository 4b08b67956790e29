/*
 * Pins three cookie-matching rules with tables of cases: the default path derived from a request
 * path, whether a cookie path covers a request path, and whether a host falls under a cookie
 * domain. Each theory passes its row to one static call and compares the result, so rows are
 * independent and need no jar or server.
 */
using BriskWrapper.Platform.Http;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Http;

public class CookieRulesTests
{
    /// <summary>
    /// The result is the text before the last slash, so "/api/index" gives "/api". When that slash
    /// is the first character, or the path does not start with one, the result is "/".
    /// </summary>
    [Theory]
    [InlineData("", "/")]
    [InlineData("/", "/")]
    [InlineData("/login", "/")]
    [InlineData("/api/index", "/api")]
    [InlineData("/api/v1/", "/api/v1")]
    [InlineData("relative", "/")]
    public void Default_path_is_the_directory_of_the_request_path(string uriPath, string expected)
    {
        CookieRules.DefaultPath(uriPath).ShouldBe(expected);
    }

    [Theory]
    [InlineData("/a", "/a", true)]
    [InlineData("/a/b", "/a", true)]
    [InlineData("/a/", "/a", true)]
    [InlineData("/ab", "/a", false)] // a prefix only counts at a "/"
    [InlineData("/a/b", "/a/", true)]
    [InlineData("/", "/a", false)]
    [InlineData("/A", "/a", false)] // case-sensitive
    [InlineData("/anything", "/", true)]
    public void Path_matches_at_segment_boundaries(string requestPath, string cookiePath, bool matches)
    {
        CookieRules.PathMatches(requestPath, cookiePath).ShouldBe(matches);
    }

    [Theory]
    [InlineData("www.briskfield.localhost", "briskfield.localhost", true)]
    [InlineData("briskfield.localhost", "briskfield.localhost", true)]
    [InlineData("www.briskfield.localhost", "localhost", true)]
    [InlineData("wwwbriskfield.localhost", "briskfield.localhost", false)] // suffix must start at a dot
    [InlineData("briskfield.localhost", "www.briskfield.localhost", false)]
    [InlineData("127.0.0.1", "127.0.0.1", true)]
    [InlineData("10.0.0.1", "0.0.1", false)] // an IP address never matches a suffix
    public void Domain_matches_the_domain_and_host_names_under_it(string host, string domain, bool matches)
    {
        CookieRules.DomainMatches(host, domain).ShouldBe(matches);
    }
}
