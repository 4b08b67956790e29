using System.Text;
using System.Text.RegularExpressions;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Inspector;

namespace BriskWrapperCore;

/// <summary>
/// Maps the URLs by which the web game asks for native features to their handlers. Routes live
/// in three lists (hooked, loaded and started pages), each kept in priority order, highest
/// first; a dispatch runs the first route of its list that matches and no other. Used from the
/// main thread only, so nothing here is locked.
/// </summary>
public sealed class URLRouter
{
    private static URLRouter? _instance;

    private readonly List<URLPattern> _override = [];
    private readonly List<URLPattern> _loaded = [];
    private readonly List<URLPattern> _started = [];

    /// <summary>The process's router, created on first access.</summary>
    public static URLRouter instance => _instance ??= new URLRouter();

    public IReadOnlyList<URLPattern> urlOverridePatterns => _override;

    public IReadOnlyList<URLPattern> urlLoadedPatterns => _loaded;

    public IReadOnlyList<URLPattern> urlStartedPatterns => _started;

    /// <summary>A route for URLs that the web view must not load; the handler runs instead.</summary>
    public void RegisterOverrideURLPattern(string url, MatchType matchType, URLStateDelagate? callback, int priority) =>
        Register(_override, url, matchType, callback, priority);

    /// <summary>A route for pages that have finished loading.</summary>
    public void RegisterLoadedURLPattern(string url, MatchType matchType, URLStateDelagate? callback, int priority) =>
        Register(_loaded, url, matchType, callback, priority);

    /// <summary>A route for pages that have started loading.</summary>
    public void RegisterStartedURLPattern(string url, MatchType matchType, URLStateDelagate? callback, int priority) =>
        Register(_started, url, matchType, callback, priority);

    public void CallMatchingOverrideURLPatterns(string url)
    {
        Log.Info("Trying to match OVERRIDE for " + url);
        Dispatch(_override, "override", url, "OVERRIDE match FOUND for " + url);
    }

    public void CallMatchingLoadedURLPatterns(string url)
    {
        Log.Info("Trying to match LOADED for " + url);
        Dispatch(_loaded, "loaded", url, "LOADED match FOUND.");
    }

    public void CallMatchingStartedURLPatterns(string url)
    {
        Log.Info("Trying to match STARTED for " + url);
        Dispatch(_started, "started", url, "STARTED match FOUND for " + url);
    }

    /// <summary>
    /// The one expression the web view hooks with: every override route's expression in list
    /// order as alternatives of one group. With no override route this is "()", which matches
    /// every URL.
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
        // An invalid expression (possible only for RegEx) fails here with the compiler's error.
        var route = new URLPattern(new Regex(GetPattern(url, matchType)), callback, priority);
        // Inserted after every route of equal or higher priority, which keeps the list sorted.
        var at = list.FindIndex(existing => route.CompareTo(existing) < 0);
        list.Insert(at < 0 ? list.Count : at, route);
    }

    private static void Dispatch(List<URLPattern> list, string listName, string url, string foundLine)
    {
        foreach (var route in list)
        {
            if (!route.patternRegex.IsMatch(url))
            {
                continue;
            }
            Log.Info(foundLine);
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
            return;
        }
        Bridge.RouteNone(listName, url);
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
}
