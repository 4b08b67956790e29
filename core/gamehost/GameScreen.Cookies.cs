using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Inspector;
using BriskWrapper.Platform.Http;
using BriskWrapper.Platform.WebView;

namespace BriskWrapperCore;

/// <summary>
/// The game screen's half of the shared sign-in: the jar's cookies go to the view with every
/// attribute before a page loads, and the view's cookies come back, from its change reports and
/// after each page load, through one normalisation. What the view is known to hold is kept, so a
/// cookie that is the same on both sides is not written again in either direction, and the
/// report that follows a hand-over (the view telling back what it was just given) changes nothing.
/// </summary>
public sealed partial class GameScreen
{
    // The view's cookies as last handed over or reported, by identity.
    private readonly Dictionary<(string name, string domain, string path), JarCookie> _viewCookies = new();

    // Clears of the view's cookies not finished yet: a report taken before one describes cookies that are gone.
    private int _clearsPending;

    /// <summary>
    /// The name/value pairs of a Cookie header text (<see cref="CookieHeader.Parse"/>); a later
    /// pair of the same name replaces the earlier value.
    /// </summary>
    public static Dictionary<string, string> ParseCookies(string? text)
    {
        var pairs = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, value) in CookieHeader.Parse(text))
        {
            pairs[name] = value;
        }
        return pairs;
    }

    /// <summary>
    /// The view's full cookie report: every jar cookie it names (same name, domain and path) is
    /// replaced by the reported one unless they are the same; jar cookies it does not name stay.
    /// </summary>
    public void OnCookiesChanged(string json)
    {
        List<JsonCookie?>? reported;
        try
        {
            reported = JsonSerializer.Deserialize(json, CookieReportJson.Default.ListJsonCookie);
        }
        catch (JsonException e)
        {
            Log.Warning("GameScreen.OnCookiesChanged() - Unreadable cookie report: " + e.Message);
            return;
        }
        if (Volatile.Read(ref _clearsPending) > 0)
        {
            Log.Info("GameScreen.OnCookiesChanged() - Report from before the view's cookies were cleared not taken");
            return;
        }
        var entries = reported?.OfType<JsonCookie>().ToList() ?? [];
        Bridge.CookiesFromPage("cookie report", entries.Select(e => new KeyValuePair<string, string>(e.Name, e.Value ?? "")));
        _viewCookies.Clear();
        TakeViewCookies(Cookies.cookies, entries, "GameScreen.OnCookiesChanged() - Could not add cookie: ");
    }

    public void ClearCookies()
    {
        _viewCookies.Clear();
        Interlocked.Increment(ref _clearsPending);
        var main = (_loop ?? FrameLoop.current).context;
        // A continuation that runs as the clear completes, on whatever thread (not an await, whose
        // continuation may be scheduled later): its post then lands in the screen's queue behind
        // the reports the view sent before the clear, which are handled first, and skipped.
        webView.ClearCookies().ContinueWith(
            done =>
            {
                if (done.IsFaulted)
                {
                    Log.Warning("[WEBVIEW] Clearing cookies failed: " + done.Exception!.GetBaseException().Message);
                }
                main.Post(_ => Interlocked.Decrement(ref _clearsPending), null);
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>Hands the view every jar cookie it does not hold as the jar does, attributes and all.</summary>
    private void HandOverCookies()
    {
        var changed = new List<JarCookie>();
        foreach (var cookie in Cookies.cookies.GetAllCookies())
        {
            var key = (cookie.name, cookie.domain, cookie.path);
            if (!(_viewCookies.TryGetValue(key, out var held) && SameCookie(held, cookie)))
            {
                changed.Add(cookie);
                _viewCookies[key] = cookie;
            }
        }
        if (changed.Count > 0)
        {
            Bridge.CookiesToPage(string.Join(" ", changed.Select(c => c.domain).Distinct()), changed.Select(c => new KeyValuePair<string, string>(c.name, c.value)));
            webView.SetCookies(changed).LogFailure("[WEBVIEW] Handing over the cookies failed", LogSeverity.Warning);
        }
    }

    /// <summary>The view's cookies for a loaded page, taken into the jar as a report of them would be.</summary>
    private async Task TakePageCookies(string url)
    {
        // The jar of this page: a reset (logout) while the view answers must not get the old session back.
        var jar = Cookies.cookies;
        var cookies = await webView.GetCookieList(url);
        // Names and fingerprints only: the values are the player's session.
        Log.Info("Received cookies for " + URLRouter.ForLog(url) + ": " + string.Join("; ", cookies.Select(c => c.Name + "=" + Log.Fingerprint(c.Value ?? ""))));
        if (!ReferenceEquals(jar, Cookies.cookies) || Volatile.Read(ref _clearsPending) > 0)
        {
            Log.Info("Cookies of " + URLRouter.ForLog(url) + " not taken: the cookie jar was reset while they were read");
            return;
        }
        Bridge.CookiesFromPage(url, cookies.Select(c => new KeyValuePair<string, string>(c.Name, c.Value ?? "")));
        TakeViewCookies(jar, cookies, "GameScreen.OnPageLoaded() - Could not add cookie: ");
    }

    /// <summary>
    /// The one way the view's cookies enter the jar: under their own domain and path, value and
    /// flags exactly as the view holds them; one the jar holds the same stays untouched, one it
    /// refuses is logged and skipped.
    /// </summary>
    private void TakeViewCookies(CookieJar jar, IEnumerable<JsonCookie> entries, string refusal)
    {
        Dictionary<(string, string, string), JarCookie>? held = null;
        foreach (var entry in entries)
        {
            var cookie = JsonCookieConversion.ToJarCookie(entry);
            var key = (cookie.name, cookie.domain, cookie.path);
            _viewCookies[key] = cookie;
            held ??= jar.GetAllCookies().ToDictionary(c => (c.name, c.domain, c.path));
            if (held.TryGetValue(key, out var same) && SameCookie(same, cookie))
            {
                continue;
            }
            try
            {
                jar.Add(cookie);
            }
            catch (InvalidCookieException e)
            {
                var details = new JsonObject { ["reason"] = e.reason, ["name"] = e.cookieName, ["domain"] = e.domain, ["path"] = e.path }.ToJsonString();
                Log.Error(refusal + details);
            }
        }
    }

    /// <summary>Same value, expiry (to the second, as the report carries it) and flags.</summary>
    private static bool SameCookie(JarCookie a, JarCookie b) =>
        a.value == b.value
        && a.secure == b.secure
        && a.httpOnly == b.httpOnly
        && a.sameSite == b.sameSite
        && WholeSeconds(a.expires) == WholeSeconds(b.expires);

    private static long? WholeSeconds(DateTime? moment) => moment switch
    {
        null => null,
        { Kind: DateTimeKind.Local } local => local.ToUniversalTime().Ticks / TimeSpan.TicksPerSecond,
        { } other => other.Ticks / TimeSpan.TicksPerSecond,
    };
}

/// <summary>The web view's cookie report (an array of cookies, nulls allowed), described at build time.</summary>
[JsonSerializable(typeof(List<JsonCookie?>))]
internal sealed partial class CookieReportJson : JsonSerializerContext;
