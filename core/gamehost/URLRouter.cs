using System.Text;
using System.Text.RegularExpressions;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Inspector;
using BriskWrapper.Platform.WebView;

namespace BriskWrapperCore;

/// <summary>
/// Maps the URLs by which the web game asks for native features to their handlers. Routes live
/// in three lists (hooked, loaded and started pages), each kept in priority order, highest
/// first; a dispatch runs the first route of its list that matches and no other. Only the game
/// site's own pages reach a route: a URL of any other origin (scheme, host and port of the parsed
/// URL, compared with the game URL's) matches nothing, whatever text it holds, and so does a URL
/// longer than <see cref="maxURLLength"/>. Used from the main thread only, so nothing here is locked.
/// </summary>
public sealed class URLRouter : IDisposable
{
    /// <summary>Longer URLs are no request of the game's; they are logged shortened and ignored.</summary>
    public const int maxURLLength = 8192;

    /// <summary>How much of a long URL a log line shows.</summary>
    public const int loggedURLLength = 256;

    /// <summary>
    /// Bound of a route expression that the linear engine cannot run (look-arounds, back
    /// references in a RegEx route): such a route gives up on a URL after this long.
    /// </summary>
    public static readonly TimeSpan backtrackingLimit = TimeSpan.FromMilliseconds(100);

    private readonly List<URLPattern> _override = [];
    private readonly List<URLPattern> _loaded = [];
    private readonly List<URLPattern> _started = [];
    private readonly Func<string?> _gameURL;

    /// <summary>A router for the game site <paramref name="gameURL"/> names; by default the URL settings' game URL, read at each dispatch.</summary>
    public URLRouter(Func<string?>? gameURL = null)
    {
        _gameURL = gameURL ?? (() => URLSettings.instance?.gameURL);
    }

    /// <summary>The run's router, created on first access; a new run starts with no routes.</summary>
    public static URLRouter instance => ClientRun.current.Get(() => new URLRouter());

    public IReadOnlyList<URLPattern> urlOverridePatterns => _override;

    public IReadOnlyList<URLPattern> urlLoadedPatterns => _loaded;

    public IReadOnlyList<URLPattern> urlStartedPatterns => _started;

    /// <summary>The end of the run: every route goes, so no handler of the run is reached or kept alive through it.</summary>
    public void Dispose()
    {
        _override.Clear();
        _loaded.Clear();
        _started.Clear();
    }

    /// <summary>A route for URLs that the web view must not load; the handler runs instead.</summary>
    public void RegisterOverrideURLPattern(string url, MatchType matchType, URLStateDelagate? callback, int priority) =>
        Register(_override, url, matchType, callback, priority);

    /// <summary>A route for pages that have finished loading.</summary>
    public void RegisterLoadedURLPattern(string url, MatchType matchType, URLStateDelagate? callback, int priority) =>
        Register(_loaded, url, matchType, callback, priority);

    /// <summary>A route for pages that have started loading.</summary>
    public void RegisterStartedURLPattern(string url, MatchType matchType, URLStateDelagate? callback, int priority) =>
        Register(_started, url, matchType, callback, priority);

    /// <summary>Runs the first override route that matches a hooked URL; true when one matched.</summary>
    public bool CallMatchingOverrideURLPatterns(string url) => Dispatch(_override, "OVERRIDE", url);

    /// <summary>Runs the first loaded route that matches a finished page; true when one matched.</summary>
    public bool CallMatchingLoadedURLPatterns(string url) => Dispatch(_loaded, "LOADED", url);

    /// <summary>Runs the first started route that matches a page being loaded; true when one matched.</summary>
    public bool CallMatchingStartedURLPatterns(string url) => Dispatch(_started, "STARTED", url);

    /// <summary>Whether a URL is one of the game site's pages: its origin is the game URL's.</summary>
    public bool IsGameURL(string url) => WebOrigin.Same(url, _gameURL());

    /// <summary>A URL as log lines show it: whole up to <see cref="loggedURLLength"/> characters, else its start and its length.</summary>
    public static string ForLog(string? url)
    {
        if (url is null || url.Length <= loggedURLLength)
        {
            return url ?? "";
        }
        var cut = char.IsHighSurrogate(url[loggedURLLength - 1]) ? loggedURLLength - 1 : loggedURLLength;
        return string.Concat(url.AsSpan(0, cut), $"... ({url.Length} characters)");
    }

    /// <summary>
    /// The one expression the web view hooks with: every override route's expression in list
    /// order as alternatives of one group. With no override route this is "(a^)", which matches
    /// nothing (an empty group would match every URL).
    /// </summary>
    public string GetURLOverridePatternRegex()
    {
        // An empty group would match every URL and hook the whole game; with no override route
        // the group holds an expression that matches nothing.
        if (_override.Count == 0)
        {
            return "(a^)";
        }
        var text = new StringBuilder("(");
        for (var i = 0; i < _override.Count; i++)
        {
            if (i > 0)
            {
                text.Append('|');
            }
            text.Append(_override[i].patternRegex.ToString());
        }
        return text.Append(')').ToString();
    }

    /// <summary>The regular-expression text for a route's text and match type.</summary>
    public static string GetPattern(string url, MatchType matchType) => matchType switch
    {
        MatchType.StartsWith => "^" + Escape(url),
        MatchType.Contains => Escape(url),
        MatchType.ExactMatch => "^" + Escape(url) + "$",
        _ => url,
    };

    /// <summary>
    /// Puts a backslash before each regular-expression metacharacter and writes white space as
    /// escapes; every other character, "/" and "-" among them, stays as it is.
    /// </summary>
    private static string Escape(string text)
    {
        var escaped = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            switch (c)
            {
                case '\\' or '*' or '+' or '?' or '|' or '{' or '[' or '(' or ')' or '^' or '$' or '.' or '#' or ' ':
                    escaped.Append('\\').Append(c);
                    break;
                case '\t':
                    escaped.Append("\\t");
                    break;
                case '\n':
                    escaped.Append("\\n");
                    break;
                case '\r':
                    escaped.Append("\\r");
                    break;
                case '\f':
                    escaped.Append("\\f");
                    break;
                default:
                    escaped.Append(c);
                    break;
            }
        }
        return escaped.ToString();
    }

    private static void Register(List<URLPattern> list, string url, MatchType matchType, URLStateDelagate? callback, int priority)
    {
        var route = new URLPattern(Compile(GetPattern(url, matchType)), callback, priority);
        // Inserted after every route of equal or higher priority, which keeps the list sorted.
        var at = list.FindIndex(existing => route.CompareTo(existing) < 0);
        list.Insert(at < 0 ? list.Count : at, route);
    }

    /// <summary>
    /// The route's expression on the linear engine, so that no URL can make a match slow; an
    /// expression that engine cannot run gets the backtracking engine with a time bound. An
    /// invalid expression (possible only for RegEx) fails here with the compiler's error.
    /// </summary>
    private static Regex Compile(string pattern)
    {
        try
        {
            return new Regex(pattern, RegexOptions.NonBacktracking);
        }
        catch (NotSupportedException)
        {
            return new Regex(pattern, RegexOptions.None, backtrackingLimit);
        }
    }

    private bool Dispatch(List<URLPattern> list, string listName, string url)
    {
        var shown = ForLog(url);
        Log.Info("Trying to match " + listName + " for " + shown);
        var bridgeList = listName.ToLowerInvariant();
        if (url.Length > maxURLLength)
        {
            Log.Warning($"Ignoring a URL of {url.Length} characters (more than {maxURLLength}): {shown}");
            Bridge.RouteNone(bridgeList, shown);
            return false;
        }
        if (!IsGameURL(url))
        {
            if (list.Count > 0)
            {
                Log.Info("Not a page of the game site; no route runs for " + shown);
            }
            Bridge.RouteNone(bridgeList, shown);
            return false;
        }
        foreach (var route in list)
        {
            if (!Matches(route, url, shown))
            {
                continue;
            }
            Log.Info(listName == "LOADED" ? "LOADED match FOUND." : listName + " match FOUND for " + shown);
            Run(route, bridgeList, url);
            return true;
        }
        Bridge.RouteNone(bridgeList, shown);
        return false;
    }

    /// <summary>Runs a matched route's handler, reporting the route, the handler's start and its end to the bridge.</summary>
    private static void Run(URLPattern route, string listName, string url)
    {
        var handler = HandlerName(route.callback);
        Bridge.RouteMatched(listName, route.priority, route.patternRegex.ToString(), handler, url);
        if (route.callback is null)
        {
            return;
        }
        Bridge.HandlerStarted(handler, url);
        try
        {
            route.callback(url);
        }
        catch (Exception e)
        {
            Bridge.HandlerFailed(handler, e.Message);
            throw;
        }
        Bridge.HandlerFinished(handler, "returned");
    }

    /// <summary>"Type.Operation" of a route's handler, as the inspector names it.</summary>
    private static string HandlerName(URLStateDelagate? callback)
    {
        if (callback is null)
        {
            return "none";
        }
        // A lambda lives in a compiler-made class inside its owner: the owner names the handler.
        var type = callback.Method.DeclaringType;
        while (type is not null && type.Name.StartsWith('<') && type.DeclaringType is not null)
        {
            type = type.DeclaringType;
        }
        var owner = type?.Name ?? "";
        return callback.Method.Name.StartsWith('<') ? owner : owner + "." + callback.Method.Name;
    }

    private static bool Matches(URLPattern route, string url, string shown)
    {
        try
        {
            return route.patternRegex.IsMatch(url);
        }
        catch (RegexMatchTimeoutException)
        {
            Log.Warning($"The route {route.patternRegex} gave up on {shown} after {backtrackingLimit.TotalMilliseconds:0} ms");
            return false;
        }
    }
}
