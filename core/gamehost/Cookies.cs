using System.Text;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Http;

namespace BriskWrapperCore;

/// <summary>
/// The run's one cookie jar, shared by the site's API client and the web view so that both
/// carry the same sign-in. In memory only; replaced by an empty jar at logout.
/// </summary>
public static class Cookies
{
    private static State state => ClientRun.current.Get(() => new State());

    /// <summary>The separator characters of HTTP tokens and their escapes, applied in this order.</summary>
    public static readonly IReadOnlyList<(string text, string escape)> escapePairs =
    [
        (" ", "%20"),
        ("\t", "%09"),
        ("(", "%28"),
        (")", "%29"),
        ("<", "%3C"),
        (">", "%3E"),
        ("@", "%40"),
        (",", "%2C"),
        (";", "%3B"),
        (":", "%3A"),
        ("\\", "%5C"),
        ("/", "%2F"),
        ("\"", "%22"),
        ("[", "%5B"),
        ("]", "%5D"),
        ("?", "%3F"),
        ("=", "%3D"),
        ("{", "%7B"),
        ("}", "%7D"),
    ];

    /// <summary>Raised on the caller's thread after <see cref="ResetCookies"/> has replaced the jar.</summary>
    public static event Action? cookiesCleared
    {
        add => state.cleared += value;
        remove => state.cleared -= value;
    }

    /// <summary>The current jar; an HTTP client built on it keeps that jar even after a reset.</summary>
    public static CookieJar cookies
    {
        get => Volatile.Read(ref state.jar);
        set => Volatile.Write(ref state.jar, value);
    }

    /// <summary>Replaces every separator character by its escape, pair by pair in table order.</summary>
    public static string EscapeCharacters(string value)
    {
        foreach (var (text, escape) in escapePairs)
        {
            value = value.Replace(text, escape, StringComparison.Ordinal);
        }
        return value;
    }

    /// <summary>The reverse of <see cref="EscapeCharacters"/>, pair by pair in the same order.</summary>
    public static string UnescapeCharacters(string value)
    {
        foreach (var (text, escape) in escapePairs)
        {
            value = value.Replace(escape, text, StringComparison.Ordinal);
        }
        return value;
    }

    /// <summary>Puts an empty jar in place of the current one, then tells the listeners.</summary>
    public static void ResetCookies()
    {
        var run = state;
        Volatile.Write(ref run.jar, new CookieJar());
        run.cleared?.Invoke();
    }

    /// <summary>
    /// Every unexpired cookie of <paramref name="jar"/>, each once (identified by name, domain and
    /// path): the jar's own listing, which holds exactly what asking it for every stored domain
    /// and path over https would gather, without the asking.
    /// </summary>
    public static IReadOnlyList<JarCookie> GetAllCookies(CookieJar jar) => jar.GetAllCookies();

    /// <summary>Logs the cookies the jar sends to a URL, with their values fingerprinted.</summary>
    public static void PrintForUrl(string url)
    {
        var sent = Uri.TryCreate(url, UriKind.Absolute, out var target) ? cookies.GetCookies(target) : [];
        var pairs = sent.Select(c => c.name + "=" + Log.Fingerprint(c.value));
        Log.Info("Cookies for URL " + url + ": " + string.Join("; ", pairs));
    }

    /// <summary>Logs every cookie of the jar as one text, with its value fingerprinted.</summary>
    public static void Print()
    {
        var all = GetAllCookies(cookies);
        var text = new StringBuilder();
        text.Append($"  Cookies [count {all.Count}]\n");
        foreach (var cookie in all)
        {
            text.Append($"    Cookie: {cookie.name}={Log.Fingerprint(cookie.value)} domain={cookie.domain} path={cookie.path} version={cookie.version}\n");
        }
        Log.Info(text.ToString());
    }

    private sealed class State
    {
        public CookieJar jar = new();
        public Action? cleared;
    }
}
