/*
 * Runs an HttpClient with a cookie jar against a local CookieServer and checks both ends: what the
 * jar holds and what Cookie header the server received. A typical test visits a path that sets
 * cookies, then asks /echo or /bytes, which answer with the cookies sent. The server is shared by
 * the class, but xUnit builds a new instance for each test, so every test has its own empty jar
 * and client. Host names under localhost are connected to loopback by LoopbackConnect.
 */
using System.Net;
using BriskWrapper.Platform.Http;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Http;

public class CookieJarHandlerTests : IClassFixture<CookieServer>, IDisposable
{
    private readonly CookieServer _server;
    /// <summary>
    /// The handler and the tests use this same instance, so a test can inspect what a response
    /// stored or put a cookie in before a request.
    /// </summary>
    private readonly CookieJar _jar = new();
    private readonly HttpClient _client;

    public CookieJarHandlerTests(CookieServer server)
    {
        _server = server;
        _client = new HttpClient(HttpStack.CreateHandler(_jar));
    }

    public void Dispose() => _client.Dispose();

    private string Www(string path) => _server.Url("www.briskfield.localhost", path);

    private Task<string> Get(string url) => _client.GetStringAsync(url);

    [Fact]
    public async Task Cookies_a_real_server_sets_land_in_the_jar_and_go_back_out()
    {
        (await Get(Www("/login"))).ShouldBe("ok");

        // The login went over http, but the jar is asked with an https address so that the Secure
        // cookie is listed too. No request is made for this.
        _jar.GetCookies(new Uri("https://www.briskfield.localhost/"))
            .Select(c => (c.name, c.value, c.domain, c.secure, c.httpOnly, c.persistent))
            .ShouldBe([
                ("session", "abc,def", "www.briskfield.localhost", false, true, false),
                ("wide", "1", ".briskfield.localhost", false, false, false),
                ("secure", "1", "www.briskfield.localhost", true, false, false),
                ("dated", "1", "www.briskfield.localhost", false, false, true),
            ]);
        // Over http the Secure cookie stays home; the comma inside a value splits nothing.
        (await Get(Www("/echo"))).ShouldBe("session=abc,def; wide=1; dated=1");
        // Another host under the domain gets the domain cookie only.
        (await Get(_server.Url("api.briskfield.localhost", "/echo"))).ShouldBe("wide=1");

        (await Get(Www("/logout"))).ShouldBe("bye");
        (await Get(Www("/echo"))).ShouldBe("wide=1; dated=1");
    }

    [Fact]
    public async Task A_cookie_set_by_a_redirect_is_kept_and_sent_to_the_redirect_target()
    {
        using var response = await _client.GetAsync(Www("/hop"));
        response.StatusCode.ShouldBe(HttpStatusCode.OK);
        // The response refers to the last request made, so /echo shows that the redirect was
        // followed, and the body shows the cookie from the first answer arriving there.
        response.RequestMessage!.RequestUri!.AbsolutePath.ShouldBe("/echo");
        (await response.Content.ReadAsStringAsync()).ShouldBe("hop=1");
    }

    [Fact]
    public async Task Each_hop_of_a_redirect_carries_the_cookies_of_its_own_host()
    {
        // After the login three cookies would go to www over http. Only wide=1 arrives at the end
        // of the redirect, so the header has to be built anew for the target host and not carried
        // along.
        await Get(Www("/login"));
        (await Get(Www("/away"))).ShouldBe("wide=1");
    }

    [Fact]
    public async Task A_post_answered_with_a_redirect_goes_on_as_a_get()
    {
        // The body is the method the server saw on the final request.
        using var response = await _client.PostAsync(Www("/form"), new StringContent("x=1"));
        (await response.Content.ReadAsStringAsync()).ShouldBe("GET");
    }

    [Fact]
    public async Task A_cookie_header_given_by_the_caller_is_kept_beside_the_jars()
    {
        // This request stores hop=1. The caller's own cookie must then come first in one joined
        // header, neither replacing the jar's cookie nor being replaced by it.
        await Get(Www("/hop"));
        using var request = new HttpRequestMessage(HttpMethod.Get, Www("/echo"));
        request.Headers.Add("Cookie", "own=1");
        using var response = await _client.SendAsync(request);
        (await response.Content.ReadAsStringAsync()).ShouldBe("own=1; hop=1");
    }

    [Fact]
    public async Task Without_redirect_following_the_redirect_response_comes_back_and_its_cookies_still_land()
    {
        // The inner handler's own cookies and redirects must be off: SocketsHttpHandler would
        // otherwise follow the redirect itself, and CookieJarHandler would not see that response
        // and its Set-Cookie. LoopbackConnect is needed here because this client does not come
        // from HttpStack.
        using var client = new HttpClient(new CookieJarHandler(_jar, maxRedirects: 0)
        {
            InnerHandler = new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false, ConnectCallback = LoopbackConnect.ConnectAsync },
        });
        using var response = await client.GetAsync(Www("/hop"));
        response.StatusCode.ShouldBe(HttpStatusCode.Redirect);
        _jar.GetCookieHeader(Www("/")).ShouldBe("hop=1");
    }

    /// <summary>
    /// The answers are compared as hex of the raw bytes, since decoded text could hide a wrong
    /// encoding. The é of "café" is the single byte E9 in Latin-1 but must arrive as C3 A9. An
    /// empty expected text means that no cookie was sent.
    /// </summary>
    [Theory]
    // the Set-Cookie text, the encoding the site writes it in, the path asked, the Cookie text that must arrive (its UTF-8 bytes)
    [InlineData("lang=Čeština; Path=/", "utf8", "/bytes", "lang=Čeština")] // UTF-8 bytes pass through unchanged
    [InlineData("club=Žluťoučký kůň", "utf8", "/bytes", "club=Žluťoučký kůň")]
    [InlineData("lang=café", "latin1", "/bytes", "lang=café")] // not UTF-8: read as Latin-1, sent on as UTF-8
    [InlineData("a=\"b c\"", "utf8", "/bytes", "a=\"b c\"")] // quotes are part of the value
    [InlineData("a=b\tc", "utf8", "/bytes", "a=b\tc")] // tab is the one control character allowed
    [InlineData("a=1; Max-Age=0", "utf8", "/bytes", "")]
    [InlineData("a=1; Max-Age=3600; Expires=Thu, 01 Jan 1970 00:00:00 GMT", "utf8", "/bytes", "a=1")] // Max-Age wins
    [InlineData("a=1; Expires=Thu, 01 Jan 1970 00:00:00 GMT", "utf8", "/bytes", "")]
    [InlineData("a=1; Path=/bytes/club", "utf8", "/bytes/club/x", "a=1")]
    [InlineData("a=1; Path=/bytes/club", "utf8", "/bytes/clubhouse", "")] // a path matches at a "/" only
    [InlineData("a=1; Domain=localhost", "utf8", "/bytes", "")] // a public suffix: refused
    [InlineData("a=1; Domain=briskfield.localhost", "utf8", "/bytes", "a=1")]
    public async Task Set_cookie_bytes_come_back_in_the_next_request_as_browsers_send_them(string setCookie, string encoding, string path, string expected)
    {
        // Escaping keeps the semicolons, spaces and tabs of the cookie line inside the one query
        // value c.
        var url = Www("/set?c=" + Uri.EscapeDataString(setCookie) + "&enc=" + encoding);
        (await Get(url)).ShouldBe("set");
        (await Get(Www(path))).ShouldBe(Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(expected)));
        // A later request on the same connection still works: nothing poisons the headers.
        (await Get(Www("/echo"))).ShouldNotBeNull();
    }

    [Fact]
    public async Task A_web_view_cookie_with_utf8_text_goes_out_as_utf8_bytes()
    {
        // Adding the cookie directly bypasses the decoding of a Set-Cookie line, so only the
        // outgoing encoding is tested.
        _jar.Add(new JarCookie("club", "Žluťoučký") { domain = "www.briskfield.localhost", path = "/" });
        (await Get(Www("/bytes"))).ShouldBe(Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes("club=Žluťoučký")));
    }

    [Theory]
    [InlineData("a=b\r\nX-Injected: 1")]
    [InlineData("a=b\nX-Injected: 1")]
    [InlineData("a=b\rX-Injected: 1")]
    [InlineData("a=b\0X-Injected: 1")]
    [InlineData("a=b\u0001X-Injected: 1")] // any control character refuses the whole line, as browsers do
    [InlineData("a=b\u007fX-Injected: 1")]
    public async Task A_cookie_line_with_a_control_character_never_reaches_the_wire(string line)
    {
        _jar.SetCookie(new Uri(Www("/")), line).ShouldBeFalse();
        // Both ways in must refuse: SetCookie returns false, Add throws. The slice drops "a=", so
        // Add gets the same text as a bare value.
        Should.Throw<InvalidCookieException>(() => _jar.Add(new Uri(Www("/")), new JarCookie("a", line[2..])));
        _jar.count.ShouldBe(0);
        (await Get(Www("/headers"))).Split(',').ShouldNotContain("X-Injected");
    }

    [Theory]
    [InlineData("localhost", true)]
    [InlineData("LOCALHOST", true)]
    [InlineData("www.briskfield.localhost", true)]
    [InlineData("www.briskfield.localhost.", true)]
    [InlineData("localhost.example", false)]
    [InlineData("notlocalhost", false)]
    [InlineData("example.org", false)]
    public void Localhost_names_are_the_ones_sent_to_loopback(string host, bool loopback)
    {
        // The name must end in localhost as a whole label, in any case and with an optional final
        // dot. "notlocalhost" has the ending but no dot before it, and "localhost.example" has the
        // label in the wrong place.
        LoopbackConnect.IsLoopbackName(host).ShouldBe(loopback);
    }
}
