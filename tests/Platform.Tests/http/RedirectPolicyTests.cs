/*
 * Covers the decisions taken when a response redirects: where the Location leads, whether that
 * target may be followed, and whether credentials go with the request. The first theory chains
 * Resolve into Refusal, since the refusal is judged on the absolute target and not on the raw
 * header text. The second checks KeepsCredentials alone. These calls work on Uri values, and no
 * request is sent.
 */
using BriskWrapper.Platform.Http;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Http;

public class RedirectPolicyTests
{
    [Theory]
    // from, Location, the resolved target, why it is refused (null: followed)
    [InlineData("http://a.localhost/x/y", "/z", "http://a.localhost/z", null)]
    [InlineData("http://a.localhost/x/y", "z?q=1", "http://a.localhost/x/z?q=1", null)]
    [InlineData("http://a.localhost/x", "//b.localhost:81/p", "http://b.localhost:81/p", null)] // scheme-relative keeps the scheme
    [InlineData("http://a.localhost/x", "https://b.localhost/p", "https://b.localhost/p", null)] // upgrade is fine
    [InlineData("https://a.localhost/x", "https://b.localhost/p", "https://b.localhost/p", null)]
    [InlineData("https://a.localhost/x", "http://a.localhost/p", "http://a.localhost/p", "Redirect from https to http refused")]
    [InlineData("http://a.localhost/x", "ftp://a.localhost/p", "ftp://a.localhost/p", "not http or https")]
    [InlineData("http://a.localhost/x", "file:///etc/passwd", "file:///etc/passwd", "not http or https")]
    [InlineData("http://a.localhost/x", "javascript:alert(1)", "javascript:alert(1)", "not http or https")]
    public void Targets_are_resolved_against_the_answering_url_and_unsafe_ones_refused(string from, string location, string target, string? refusal)
    {
        var source = new Uri(from);
        // Location may be relative, as in "z?q=1", and the Uri constructor throws on such text
        // unless the kind allows it.
        var next = RedirectPolicy.Resolve(source, new Uri(location, UriKind.RelativeOrAbsolute));

        next.ShouldBe(new Uri(target));
        // Resolve returns even targets that are not to be followed. Refusal is the step that stops
        // them, so a caller needs both; null means the redirect may be followed.
        var reason = RedirectPolicy.Refusal(source, next);
        if (refusal is null)
        {
            reason.ShouldBeNull();
        }
        else
        {
            reason.ShouldNotBeNull().ShouldContain(refusal);
        }
    }

    /// <summary>
    /// Scheme, host and port must all agree. Host case is ignored and ":80" equals no port for
    /// http, but a subdomain, or a longer host that merely begins with the same text, is another
    /// origin.
    /// </summary>
    [Theory]
    [InlineData("http://a.localhost/x", "http://a.localhost/other?q", true)]
    [InlineData("http://a.localhost/x", "http://A.LOCALHOST:80/", true)] // the default port is the same port
    [InlineData("http://a.localhost/x", "http://a.localhost:81/", false)]
    [InlineData("http://a.localhost/x", "https://a.localhost/", false)]
    [InlineData("http://a.localhost/x", "http://b.a.localhost/", false)]
    [InlineData("http://a.localhost/x", "http://a.localhost.evil.test/", false)]
    public void Credentials_go_along_within_one_origin_only(string from, string to, bool kept)
    {
        RedirectPolicy.KeepsCredentials(new Uri(from), new Uri(to)).ShouldBe(kept);
    }
}
