/*
 * Plays the client side of the load run over HTTP and times each request. RoundAsync sends five
 * requests in a fixed order, because later ones need earlier answers: the sign-in gives the
 * account id, and startVideoMobile gives the token that endVideo must hash. StepAsync times and
 * judges the requests of both RoundAsync and AnchorAsync, and hands each result to the caller's
 * record callback. An instance keeps its cookies and account id between requests, so its rounds
 * must run one after another.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace BriskWrapper.Bench.Site;

/// <summary>
/// One simulated player of the load run: its own cookie jar, connecting as the app does (game URL
/// host, loopback address). A round is password sign-in, existUserWhitUID and one rewarded video.
/// </summary>
public sealed class LoadPlayer : IDisposable
{
    /// <summary>
    /// The position is the step number that RoundAsync passes to StepAsync, and SiteLoadCommand
    /// sizes its samples and labels its table by it. Adding or moving a name means renumbering
    /// those calls.
    /// </summary>
    public static readonly string[] steps = ["index", "existUserWhitUID", "video", "startVideoMobile", "endVideo"];

    private readonly HttpClient _http;
    private readonly string _email;
    private readonly string _password;
    private readonly string _uuid;
    private readonly string _salt;
    private long _id;

    public LoadPlayer(string gameURL, string email, string password, string salt)
    {
        _http = Client(gameURL);
        _email = email;
        _password = password;
        _salt = salt;
        // Made once per instance, so all rounds of a player send the same uuid.
        _uuid = "load-" + Guid.NewGuid().ToString("N");
    }

    /// <summary>A client of its own with a cookie jar, connecting to the URL's port on loopback.</summary>
    public static HttpClient Client(string baseURL)
    {
        var handler = new SocketsHttpHandler
        {
            CookieContainer = new CookieContainer(),
            ConnectCallback = async (context, token) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    await socket.ConnectAsync(IPAddress.Loopback, context.DnsEndPoint.Port, token).ConfigureAwait(false);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    // No stream owns the socket until the connection succeeds, so a failed or
                    // cancelled attempt must release it here.
                    socket.Dispose();
                    throw;
                }
            },
        };
        // The closing slash keeps the whole base path when a relative address is joined: "/app/"
        // with "api/index" gives "/app/api/index", while "/app" would give "/api/index". A timeout
        // surfaces as TaskCanceledException, which StepAsync records as a failed step.
        return new HttpClient(handler) { BaseAddress = new Uri(baseURL + "/"), Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>One request to the anchor endpoint (a row by id), recorded as step 0.</summary>
    public static async Task<bool> AnchorAsync(HttpClient http, long id, Action<int, long, bool> record) =>
        await StepAsync(0, record, () => http.GetAsync("anchor?id=" + id)).ConfigureAwait(false) is not null;

    /// <summary>Runs one round; each step's latency in ticks goes to <paramref name="record"/>; false at the first failed step.</summary>
    public async Task<bool> RoundAsync(Action<int, long, bool> record)
    {
        var login = await StepAsync(0, record, () => _http.PostAsync("api/index", Json(new Dictionary<string, object?>
        {
            ["username"] = _email, ["password"] = _password, ["uuid"] = _uuid, ["platform"] = "android", ["type"] = "android",
            ["modelName"] = "Load x64", ["systemVersion"] = "Linux", ["version"] = 1, ["accept_vop"] = 1735689600L,
            ["isVelto"] = 1, ["appsFlyerId"] = null,
        }))).ConfigureAwait(false);
        if (login is null)
        {
            return false;
        }
        // Read outside StepAsync, so an accepted sign-in without a numeric id_user throws to the
        // caller instead of counting as a failed step.
        _id = login.Value.GetProperty("id_user").GetInt64();
        var exist = $"api/existUserWhitUID?uuid={_uuid}&id_user={_id}&platform=android&type=android&systemVersion=Linux&modelName=Load%20x64&version=1&accept_vop=1735689600&isVelto=1&appsFlyerId=&id_group=0";
        // The || skips the video request when the first one fails. Steps after a failure leave no
        // sample, so later steps can show lower counts than earlier ones.
        if (await StepAsync(1, record, () => _http.GetAsync(exist)).ConfigureAwait(false) is null
            || await StepAsync(2, record, () => _http.GetAsync("actionVideoAds/video")).ConfigureAwait(false) is null)
        {
            return false;
        }
        var start = await StepAsync(3, record, () => _http.GetAsync("actionVideoAds/startVideoMobile")).ConfigureAwait(false);
        if (start is null)
        {
            return false;
        }
        var token = start.Value.GetProperty("token").GetString()!;
        // The parts are joined without a separator: salt "s", token "t" and id 7 hash the text
        // "st7", giving 40 lowercase hex digits. In the query below, cas carries the token and
        // token carries the salt.
        var hash = Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(_salt + token + _id)));
        return await StepAsync(4, record, () => _http.GetAsync($"actionVideoAds/endVideo?hash={hash}&id_user={_id}&cas={token}&token={_salt}")).ConfigureAwait(false) is not null;
    }

    public void Dispose() => _http.Dispose();

    private static async Task<JsonElement?> StepAsync(int step, Action<int, long, bool> record, Func<Task<HttpResponseMessage>> send)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            using var response = await send().ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            // Taken after the whole body has arrived but before parsing, so the client's JSON work
            // stays out of the latency.
            var elapsed = Stopwatch.GetTimestamp() - started;
            // Clone detaches the element from its document, so callers can read it after this
            // method returns.
            var json = response.IsSuccessStatusCode ? JsonDocument.Parse(body).RootElement.Clone() : (JsonElement?)null;
            // Success needs both a 2xx status and a literal true: a 200 answer with "result":
            // false or 1 is a failure.
            var ok = json is { } j && j.TryGetProperty("result", out var result) && result.ValueKind == JsonValueKind.True;
            record(step, elapsed, ok);
            return ok ? json : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            record(step, Stopwatch.GetTimestamp() - started, false);
            return null;
        }
    }

    private static StringContent Json(object body) => new(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
}
