/*
 * Sends the site requests that are too large, malformed, unknown or made up, and checks that it
 * still answers in its usual form: JSON with an error number for API paths, HTML for pages. Each
 * test starts a site with the body limit lowered to 4096 bytes, so a text of 10,000 characters is
 * enough to pass it. Requests go through SiteClient, except where a test needs a Cookie header
 * that its cookie jar would not produce.
 */
using System.Net;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public sealed class RobustnessTests : IAsyncLifetime
{
    private TestSite _site = null!;

    /// <summary>
    /// The limit holds for the whole class, so a body that is meant to be accepted has to stay
    /// within 4096 bytes.
    /// </summary>
    public async Task InitializeAsync() => _site = await TestSite.StartAsync(o => o.maxRequestBodyBytes = 4096);

    public async Task DisposeAsync() => await _site.DisposeAsync();

    [Fact]
    public async Task Oversized_bodies_are_refused_with_413_and_a_json_answer()
    {
        using var client = _site.Client();
        var big = new string('x', 10_000);
        // The length of this body is known beforehand and goes out as Content-Length, so the site
        // can refuse it without reading it.
        var declared = await client.PostAsync("api/requestLostPassword", new { email = big });
        declared.status.ShouldBe(HttpStatusCode.RequestEntityTooLarge);
        declared.error.ShouldBe(15);

        // Chunked, so the size is only known while reading.
        var request = new HttpRequestMessage(HttpMethod.Post, "api/createUser")
        {
            Content = new StreamContent(new MemoryStream(System.Text.Encoding.UTF8.GetBytes("{\"uuid\":\"" + big + "\"}"))),
        };
        // Without this, HttpClient would take the length from the MemoryStream and send
        // Content-Length, which is the case already tested above.
        request.Headers.TransferEncodingChunked = true;
        // StreamContent sets no content type of its own, unlike StringContent.
        request.Content.Headers.ContentType = new("application/json");
        var chunked = await client.SendAsync(request);
        chunked.status.ShouldBe(HttpStatusCode.RequestEntityTooLarge);
        chunked.error.ShouldBe(15);
    }

    [Theory]
    [InlineData("{\"uuid\":", 4)]
    [InlineData("\"just a string\"", 4)]
    [InlineData("", 3)]
    [InlineData("{\"uuid\":\"d\",\"version\":\"seven\"}", 4)]
    [InlineData("{\"uuid\":\"d\",\"id_group\":1.5}", 4)]
    public async Task Malformed_bodies_get_result_false_and_an_error_number(string body, int error)
    {
        using var client = _site.Client();
        // PostRawAsync sends the text as written, whereas PostAsync would serialise it into a
        // valid JSON string. The empty body counts as missing input and gives 3; broken JSON, a
        // bare string and values of the wrong kind give 4.
        var answer = await client.PostRawAsync("api/createUser", body, "application/json");
        answer.status.ShouldBe(HttpStatusCode.OK);
        answer.result.ShouldBeFalse();
        answer.error.ShouldBe(error);
        // Lines of a .NET stack trace begin with "at", so exception details in the answer would
        // fail here.
        answer.body.ShouldNotContain(" at ");
    }

    [Fact]
    public async Task Unknown_parameters_are_ignored()
    {
        using var client = _site.Client();
        // The member nested holds an object, so an unknown member need not be a plain value to be
        // ignored.
        var body = SiteClient.Device("d", ("language", "en"), ("favouriteColour", "green"), ("nested", new { a = 1 }));
        (await client.PostAsync("api/createUser", body)).result.ShouldBeTrue();
        (await client.GetAsync("api/init?debug=1&x=")).json.GetProperty("result").GetBoolean().ShouldBeTrue();
    }

    [Fact]
    public async Task Unknown_api_paths_answer_json_and_unknown_pages_a_page()
    {
        using var client = _site.Client();
        var api = await client.GetAsync("api/doesNotExist");
        api.status.ShouldBe(HttpStatusCode.NotFound);
        api.error.ShouldBe(1);
        var page = await client.GetAsync("no/such/page");
        page.status.ShouldBe(HttpStatusCode.NotFound);
        page.contentType.ShouldBe("text/html");
    }

    [Fact]
    public async Task An_unknown_session_cookie_counts_as_signed_out()
    {
        using var client = _site.Client();
        // Put into the jar by hand, so the client sends a session value that no sign-in gave it.
        // The site must treat it like no cookie at all: error 6, and the sign-in form on the home
        // page.
        client.cookies.Add(client.baseAddress, new Cookie("bf_session", "forged-value"));
        (await client.GetAsync("actionVideoAds/video")).error.ShouldBe(6);
        (await client.GetAsync("")).body.ShouldContain("action=\"/signin\"");
    }

    [Fact]
    public async Task A_stale_copy_of_the_session_cookie_sent_first_does_not_hide_the_live_one()
    {
        using var signedIn = await _site.SignedInAsync();
        // A cookie jar keeps one value per name, domain and path, so SiteClient cannot be made to
        // send both values this way; they are written into the header by hand instead.
        using var raw = new HttpClient();
        var request = new HttpRequestMessage(HttpMethod.Get, _site.handle.baseUrl + "/actionVideoAds/video");
        // The stale value stands first, so a site that looked only at the first bf_session would
        // find no session.
        request.Headers.Add("Cookie", "bf_session=stale-value; bf_session=" + signedIn.session);
        var answer = await raw.SendAsync(request);
        (await answer.Content.ReadAsStringAsync()).ShouldBe("{\"result\":true}");
    }

    [Fact]
    public async Task Parameters_that_try_sql_are_plain_text()
    {
        using var client = _site.Client();
        // Joined into a query as text, these quotes would make its condition true. Bound as plain
        // values they match nothing, so both calls end in ordinary refusals, 5 and 1.
        var answer = await client.PostAsync("api/index", SiteClient.Device("d", ("username", "' OR 1=1 --"), ("password", "' OR '1'='1")));
        answer.error.ShouldBe(5);
        var unlink = await client.GetAsync("api/disconection?uuid=x' OR '1'='1&id_user=100001");
        unlink.error.ShouldBe(1);
    }
}
