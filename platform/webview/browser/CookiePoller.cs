/*
 * Watches the browser's cookie jar by polling it over the DevTools connection and tells the host
 * when its contents change. Start runs a loop that takes a reading, waits out the interval or a
 * PollSoon request, and repeats until Stop is called or the connection is found closed. PollNow
 * turns each reading into a text signature and calls the host only when that differs from the
 * stored one. One semaphore keeps readings and Exclusive changes apart and guards the signature,
 * while the latest snapshot can be read without it.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace BriskWrapper.Platform.WebView;

/// <summary>
/// The browser has no cookie-change event, so its cookies are read every 250 ms and compared with
/// the last reading; on a difference every cookie is reported as a JSON array of <see cref="JsonCookie"/>.
/// </summary>
internal sealed class CookiePoller
{
    public static readonly TimeSpan interval = TimeSpan.FromMilliseconds(250);

    private readonly TimeProvider _time = ClientRun.current.time;
    private readonly DevToolsConnection _connection;
    private readonly IBrowserHost _host;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Not reentrant: code that runs while it is held, such as a change given to Exclusive, must
    /// not wait for PollNow or Exclusive, or it waits forever.
    /// </summary>
    private readonly SemaphoreSlim _polling = new(1, 1);
    /// <summary>
    /// Replaced as a whole list and not altered afterwards, so readers on other threads see one
    /// complete reading without taking the semaphore.
    /// </summary>
    private volatile IReadOnlyList<JsonElement> _snapshot = [];
    private string _signature = "";
    /// <summary>
    /// 1 while an early reading is wanted; several requests before the loop looks merge into one.
    /// </summary>
    private int _soon;

    public CookiePoller(DevToolsConnection connection, IBrowserHost host)
    {
        _connection = connection;
        _host = host;
    }

    public IReadOnlyList<JsonElement> snapshot => _snapshot;

    public void Start() => Task.Run(Loop).LogFailure("[WEBVIEW] Reading the cookies stopped");

    /// <summary>
    /// Ends the loop at its next check or delay; a reading already under way does not see the token
    /// and may still be reported.
    /// </summary>
    public void Stop() => _stop.Cancel();

    /// <summary>Asks for a reading before the next tick (after the client changed cookies itself).</summary>
    public void PollSoon() => Interlocked.Exchange(ref _soon, 1);

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await PollNow().ConfigureAwait(false);
            }
            catch (Exception e) when (e is DevToolsException or TimeoutException)
            {
                // A failure on an open connection is only logged and tried again after the wait;
                // on a closed one no later reading could succeed.
                if (!_connection.isOpen)
                {
                    return;
                }
                Log.Warning("[WEBVIEW] Reading the cookies failed: " + e.Message);
            }
            // Waits in at most ten steps of 25 ms, so a request is noticed within about one step.
            // The exchange also clears the flag, and one set during the reading skips the wait
            // entirely.
            for (var waited = TimeSpan.Zero; waited < interval && Interlocked.Exchange(ref _soon, 0) == 0; waited += TimeSpan.FromMilliseconds(25))
            {
                try
                {
                    await Task.Delay(TimeSpan.FromMilliseconds(25), _time, _stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    /// <summary>
    /// Runs a change of the browser's cookies (clearing them) while no reading is under way, so
    /// that no reading taken before it is reported after it; the next reading is reported in any case.
    /// </summary>
    public async Task Exclusive(Func<Task> change)
    {
        await _polling.WaitAsync().ConfigureAwait(false);
        try
        {
            await change().ConfigureAwait(false);
            // Set only if the change succeeded. A real signature is empty for no cookies or ends
            // in a newline, so it cannot equal this.
            _signature = "\u0000"; // no reading matches: the next one reports what is left
        }
        finally
        {
            _polling.Release();
        }
        PollSoon();
    }

    /// <summary>Reads the cookies once and reports them when they differ from the last reading.</summary>
    public async Task PollNow()
    {
        await _polling.WaitAsync().ConfigureAwait(false);
        try
        {
            var result = await _connection.Send("Storage.getCookies").ConfigureAwait(false);
            // Clones do not depend on the reply's JSON document, so the snapshot can outlive it.
            var cookies = result.GetProperty("cookies").EnumerateArray().Select(c => c.Clone()).ToList();
            var signature = Signature(cookies);
            if (signature == _signature)
            {
                return;
            }
            _signature = signature;
            // Stored before the host is called, so a host that looks at the snapshot finds the
            // reading being reported.
            _snapshot = cookies;
            _host.CookiesChanged(JsonCookie.ToJson(cookies.Select(ToJsonCookie)));
        }
        finally
        {
            _polling.Release();
        }
    }

    internal static JsonCookie ToJsonCookie(JsonElement c)
    {
        var session = c.TryGetProperty("session", out var s) && s.GetBoolean();
        var expires = c.TryGetProperty("expires", out var e) ? e.GetDouble() : -1;
        return new JsonCookie
        {
            Name = c.GetProperty("name").GetString() ?? "",
            Value = c.GetProperty("value").GetString() ?? "",
            Path = c.GetProperty("path").GetString() ?? "",
            Domain = c.GetProperty("domain").GetString() ?? "",
            Expires = session || expires <= 0 ? null : JsonCookie.FormatExpires(expires),
            Secure = c.TryGetProperty("secure", out var secure) && secure.ValueKind == JsonValueKind.True,
            HttpOnly = c.TryGetProperty("httpOnly", out var httpOnly) && httpOnly.ValueKind == JsonValueKind.True,
            SameSite = c.TryGetProperty("sameSite", out var sameSite) && sameSite.ValueKind == JsonValueKind.String ? sameSite.GetString() : null,
        };
    }

    /// <summary>The browser's description of a cookie turned into what it accepts back (Storage.setCookies).</summary>
    internal static JsonObject ToCookieParam(JsonElement c)
    {
        var param = new JsonObject();
        foreach (var name in new[] { "name", "value", "domain", "path", "sameSite", "priority", "sourceScheme" })
        {
            if (c.TryGetProperty(name, out var text) && text.ValueKind == JsonValueKind.String)
            {
                param[name] = text.GetString()!;
            }
        }
        foreach (var name in new[] { "secure", "httpOnly" })
        {
            if (c.TryGetProperty(name, out var flag) && flag.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                param[name] = flag.GetBoolean();
            }
        }
        if (c.TryGetProperty("sourcePort", out var port) && port.ValueKind == JsonValueKind.Number)
        {
            param["sourcePort"] = port.GetInt32();
        }
        var session = c.TryGetProperty("session", out var s) && s.GetBoolean();
        // Leaving the expiry out is what makes the cookie a session cookie again when it is set.
        if (!session && c.TryGetProperty("expires", out var expires) && expires.GetDouble() > 0)
        {
            param["expires"] = expires.GetDouble();
        }
        return param;
    }

    /// <summary>
    /// Sorting makes the browser's order irrelevant: readings b, a and a, b give the same text. The
    /// separator keeps "ab", "c" distinct from "a", "bc". A change only in a field not joined here,
    /// such as priority, goes unreported.
    /// </summary>
    private static string Signature(List<JsonElement> cookies)
    {
        var lines = cookies.Select(c => string.Join('\u0001',
            c.GetProperty("name").GetString(), c.GetProperty("domain").GetString(), c.GetProperty("path").GetString(),
            c.GetProperty("value").GetString(), c.TryGetProperty("expires", out var e) ? e.GetRawText() : "",
            c.TryGetProperty("httpOnly", out var h) ? h.GetRawText() : "", c.TryGetProperty("secure", out var s) ? s.GetRawText() : "",
            c.TryGetProperty("sameSite", out var ss) ? ss.GetRawText() : ""));
        var text = new StringBuilder();
        foreach (var line in lines.Order(StringComparer.Ordinal))
        {
            text.Append(line).Append('\n');
        }
        return text.ToString();
    }
}
