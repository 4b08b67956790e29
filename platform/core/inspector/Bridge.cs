using System.Globalization;

namespace BriskWrapper.Platform.Inspector;

/// <summary>
/// Where the client reports the conversation between the web game and itself: pages, hooked
/// URLs, routes, handlers, native screens, API requests, cookie hand-overs and SDK calls. Each
/// report is one call from the code that saw it; the events go to <see cref="stream"/> (the
/// inspector panel) and to whoever listens on <see cref="emitted"/> (logs/bridge.jsonl). Safe
/// from any thread. Every helper takes secrets only in forms it redacts itself. The stream, the
/// numbering and the listeners belong to the run.
/// </summary>
public static class Bridge
{
    private sealed class State
    {
        public long sequence;
        public BridgeEventStream stream = new();
        public Action<BridgeEvent>? emitted;
    }

    private static State state => ClientRun.current.Get(() => new State());

    /// <summary>The events of this run, for the inspector.</summary>
    public static BridgeEventStream stream
    {
        get => state.stream;
        set => state.stream = value;
    }

    /// <summary>The clock of the events' times: the run's.</summary>
    public static TimeProvider time => ClientRun.current.time;

    /// <summary>Raised for every event on the thread that emitted it, after it joined the stream.</summary>
    public static event Action<BridgeEvent>? emitted
    {
        add => state.emitted += value;
        remove => state.emitted -= value;
    }

    /// <summary>Emits one event; <paramref name="details"/> are name and value pairs, already redacted.</summary>
    public static BridgeEvent Emit(BridgeEventKind kind, string name, string summary, params (string key, string value)[] details)
    {
        var list = new KeyValuePair<string, string>[details.Length];
        for (var i = 0; i < details.Length; i++)
        {
            list[i] = new(details[i].key, details[i].value);
        }
        var run = state;
        var e = new BridgeEvent(Interlocked.Increment(ref run.sequence), time.GetUtcNow(), kind, name, summary, list);
        run.stream.Add(e);
        try
        {
            run.emitted?.Invoke(e);
        }
        catch (Exception failure)
        {
            // A listener must never break the code that reported the event.
            Log.Warning("[INSPECTOR] An event listener failed: " + failure.Message);
        }
        return e;
    }

    public static void PageStarted(string url) => Emit(BridgeEventKind.Page, "page started", "started " + Redact.Url(url), ("url", Redact.Url(url)));

    public static void PageLoaded(string url) => Emit(BridgeEventKind.Page, "page loaded", "loaded " + Redact.Url(url), ("url", Redact.Url(url)));

    /// <summary>A load error or HTTP error the web view reported; its message may name the URL.</summary>
    public static void PageFailed(string message) => Emit(BridgeEventKind.Page, "page failed", "failed: " + Redact.Url(message), ("message", Redact.Url(message)));

    public static void UrlHooked(string url) => Emit(BridgeEventKind.Hook, "url hooked", Redact.Url(url), ("url", Redact.Url(url)));

    /// <summary>The route that takes a URL: its list ("override", "loaded", "started"), priority and expression.</summary>
    public static void RouteMatched(string list, int priority, string route, string handler, string url) =>
        Emit(BridgeEventKind.Route, "route matched", $"{list} p{priority} {route} -> {handler}",
            ("list", list), ("priority", priority.ToString(CultureInfo.InvariantCulture)), ("route", route), ("handler", handler), ("url", Redact.Url(url)));

    public static void RouteNone(string list, string url) =>
        Emit(BridgeEventKind.Route, "no route", "no " + list + " route: " + Redact.Url(url), ("list", list), ("url", Redact.Url(url)));

    public static void HandlerStarted(string handler, string url) =>
        Emit(BridgeEventKind.Handler, "handler started", handler + " started", ("handler", handler), ("url", Redact.Url(url)));

    /// <summary>A handler's end with its outcome: "returned" when it ended inside the dispatch, else what its feature did.</summary>
    public static void HandlerFinished(string handler, string outcome) =>
        Emit(BridgeEventKind.Handler, "handler finished", handler + ": " + outcome, ("handler", handler), ("outcome", outcome));

    public static void HandlerFailed(string handler, string error) =>
        Emit(BridgeEventKind.Handler, "handler failed", handler + ": " + error, ("handler", handler), ("error", error));

    public static void ScreenShown(string screen) => Emit(BridgeEventKind.Screen, "screen shown", "screen " + screen, ("screen", screen));

    public static void DialogShown(string dialog, string text) =>
        Emit(BridgeEventKind.Screen, "dialog shown", dialog + ": " + text, ("dialog", dialog), ("text", text));

    /// <summary>A simulated SDK's own screen came up over the window (purchase, sign-in or review sheet, a full-screen ad).</summary>
    public static void SheetShown(string sheet, string text) =>
        Emit(BridgeEventKind.Screen, "sheet shown", sheet + ": " + text, ("sheet", sheet), ("text", text));

    /// <summary>An API request and its answer (status 0: no answer, <paramref name="error"/> says why).</summary>
    public static void ApiRequest(string method, string url, int status, double milliseconds, string? error = null)
    {
        var path = ApiPath(url);
        var ms = milliseconds.ToString("0", CultureInfo.InvariantCulture);
        var answer = status > 0 ? status.ToString(CultureInfo.InvariantCulture) : "failed";
        if (error is null)
        {
            Emit(BridgeEventKind.Api, "api request", $"{method} {path} {answer} {ms} ms",
                ("method", method), ("path", path), ("status", answer), ("duration_ms", ms));
            return;
        }
        Emit(BridgeEventKind.Api, "api request", $"{method} {path} {answer} {ms} ms",
            ("method", method), ("path", path), ("status", answer), ("duration_ms", ms), ("error", Redact.Url(error)));
    }

    /// <summary>Cookies handed from the client's jar to the web view before a page load.</summary>
    public static void CookiesToPage(string url, string cookieHeader) =>
        Cookies("cookies to page", "jar -> web view", url, Redact.CookieHeader(cookieHeader));

    /// <summary>Cookies handed from the client's jar to the web view, by name and value.</summary>
    public static void CookiesToPage(string url, IEnumerable<KeyValuePair<string, string>> cookies) =>
        Cookies("cookies to page", "jar -> web view", url, Redact.Cookies(cookies));

    /// <summary>Cookies taken from the web view into the jar (after a load, or from its change report).</summary>
    public static void CookiesFromPage(string url, IEnumerable<KeyValuePair<string, string>> cookies) =>
        Cookies("cookies from page", "web view -> jar", url, Redact.Cookies(cookies));

    /// <summary>Cookies the site set on an API answer, which land in the jar.</summary>
    public static void CookiesFromSite(string url, IEnumerable<KeyValuePair<string, string>> cookies) =>
        Cookies("cookies from site", "site -> jar", url, Redact.Cookies(cookies));

    /// <summary>A call into a simulated SDK, with its arguments already free of secrets.</summary>
    public static void SdkCall(string sdk, string call, string arguments = "") =>
        Emit(BridgeEventKind.Sdk, "sdk call", $"{sdk}.{call}({arguments})", ("sdk", sdk), ("call", call), ("arguments", arguments));

    public static void SdkResult(string sdk, string call, string result) =>
        Emit(BridgeEventKind.Sdk, "sdk result", $"{sdk}.{call} -> {result}", ("sdk", sdk), ("call", call), ("result", result));

    /// <summary>The path and query of an API URL (absolute or relative), secrets fingerprinted.</summary>
    public static string ApiPath(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var absolute))
        {
            return Redact.Url(absolute.PathAndQuery);
        }
        return Redact.Url(url.StartsWith('/') ? url : "/" + url);
    }

    private static void Cookies(string name, string direction, string url, string pairs) =>
        Emit(BridgeEventKind.Cookie, name, $"{direction} {Redact.Url(url)}: {(pairs.Length == 0 ? "none" : pairs)}",
            ("direction", direction), ("url", Redact.Url(url)), ("cookies", pairs));
}
