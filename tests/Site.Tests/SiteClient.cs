/*
 * Lets the tests talk to a running site over real HTTP, with cookies. The Get and Post helpers
 * each build a request and pass it to SendAsync, which reads the whole body and wraps it in a
 * SiteAnswer. The session lives in the cookie jar, so requests of one SiteClient share a sign-in
 * and two clients can act as two players. Device and ExistQuery build the sign-in data with its
 * members in a fixed order.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace BriskWrapper.Tests;

/// <summary>One answer of the site: status, body text and the body as JSON (when it is JSON).</summary>
public sealed record SiteAnswer(HttpStatusCode status, string body, string? contentType, HttpResponseMessage response)
{
    /// <summary>
    /// Parsed anew from the body at each use. Throws for an empty body or an HTML page, so tests of
    /// pages look at status, contentType or body instead.
    /// </summary>
    public JsonElement json => JsonDocument.Parse(body).RootElement;

    /// <summary>
    /// Throws if the answer is not an object with a boolean result; lists such as the packs or
    /// polled messages have to be read through json.
    /// </summary>
    public bool result => json.GetProperty("result").GetBoolean();

    public int error => json.GetProperty("error").GetInt32();
}

/// <summary>
/// An HTTP client of the site with its own cookie jar. Like the app it addresses the game URL
/// (www.briskfield.localhost) and connects to 127.0.0.1.
/// </summary>
public sealed class SiteClient : IDisposable
{
    private readonly HttpClient _http;

    public SiteClient(string gameURL)
    {
        // The handler gets this same jar, so cookies set by the site and cookies added by a test
        // both go out with later requests.
        cookies = new CookieContainer();
        var handler = new SocketsHttpHandler
        {
            CookieContainer = cookies,
            AllowAutoRedirect = false,
            ConnectCallback = async (context, token) =>
            {
                // Takes only the port from the URL and connects to loopback, so the host name need
                // not resolve, while the Host header still carries it.
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    await socket.ConnectAsync(IPAddress.Loopback, context.DnsEndPoint.Port, token);
                    // From here on the stream owns the socket and closes it along with the
                    // connection.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    // When connecting fails no stream has taken over the socket, so it has to be
                    // closed here.
                    socket.Dispose();
                    throw;
                }
            },
        };
        // Request paths such as api/init are resolved against this address; without the final
        // slash, the last segment of a gameURL that has a path would be lost.
        baseAddress = new Uri(gameURL + "/");
        _http = new HttpClient(handler) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    public CookieContainer cookies { get; }
    public Uri baseAddress { get; }
    /// <summary>
    /// Nothing in this class sets it: the code that signs the client in has to, and until then it
    /// is 0.
    /// </summary>
    public long id_user { get; set; }

    /// <summary>The value of the session cookie, or null.</summary>
    public string? session => cookies.GetCookies(baseAddress)["bf_session"]?.Value;

    public Task<SiteAnswer> GetAsync(string path) => SendAsync(new HttpRequestMessage(HttpMethod.Get, path));

    public Task<SiteAnswer> PostAsync(string path, object body) =>
        PostRawAsync(path, JsonSerializer.Serialize(body), "application/json");

    public Task<SiteAnswer> PostRawAsync(string path, string body, string contentType) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, contentType) });

    public Task<SiteAnswer> PostFormAsync(string path, params (string name, string value)[] fields) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.name, f.value))),
        });

    public async Task<SiteAnswer> SendAsync(HttpRequestMessage request)
    {
        var response = await _http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        // A status such as 404 or 413 comes back as an answer, not as an exception. MediaType
        // leaves out the charset, so a page gives plain text/html. The response is kept for what
        // has no member of its own, such as the Location header.
        return new SiteAnswer(response.StatusCode, body, response.Content.Headers.ContentType?.MediaType, response);
    }

    /// <summary>The device block of the sign-in requests, in the client's order, followed by extra members.</summary>
    public static Dictionary<string, object?> Device(string uuid, params (string name, object? value)[] extra)
    {
        // Members are written to JSON in the order they are added, as nothing is removed: username
        // and password before uuid, other extras at the end. An extra that names a member already
        // present, such as version, replaces its value and keeps its place.
        var body = new Dictionary<string, object?>();
        foreach (var (name, value) in extra.Where(e => e.name is "username" or "password"))
        {
            body[name] = value;
        }
        body["uuid"] = uuid;
        body["platform"] = "android";
        body["type"] = "android";
        body["modelName"] = "Desktop x64";
        body["systemVersion"] = "Linux 6.1";
        body["version"] = 42;
        body["accept_vop"] = 1735689600L;
        body["isVelto"] = 1;
        // Goes out as a JSON null, whereas ExistQuery sends the same parameter with an empty
        // value.
        body["appsFlyerId"] = null;
        foreach (var (name, value) in extra.Where(e => e.name is not ("username" or "password")))
        {
            body[name] = value;
        }
        return body;
    }

    /// <summary>The existUserWhitUID query in the client's order.</summary>
    public static string ExistQuery(string uuid, long id_user, long id_group = 0) =>
        $"api/existUserWhitUID?uuid={Uri.EscapeDataString(uuid)}&id_user={id_user}&platform=android&type=android" +
        $"&systemVersion=Linux%206.1&modelName=Desktop%20x64&version=42&accept_vop=1735689600&isVelto=1&appsFlyerId=&id_group={id_group}";

    public void Dispose() => _http.Dispose();
}
