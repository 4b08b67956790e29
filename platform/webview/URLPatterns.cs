using System.Text.RegularExpressions;

namespace BriskWrapper.Platform.WebView;

/// <summary>What becomes of a navigation.</summary>
public enum NavigationDecision
{
    /// <summary>The page loads.</summary>
    Load,

    /// <summary>Reported through the hooked callback and not loaded.</summary>
    Hook,

    /// <summary>Dropped silently: matches the deny pattern, or misses a non-empty allow pattern.</summary>
    Deny,

    /// <summary>Leaves the game view for the desktop's browser.</summary>
    NewWindow,
}

/// <summary>
/// The four URL patterns of the web view (.NET regular expressions, matched anywhere in the URL
/// unless they anchor themselves) and the view's home site. An empty pattern switches its rule
/// off: an empty allow pattern allows everything, an empty deny, hook or new-window pattern
/// matches nothing; an empty home lets every site into the view. Patterns run on the linear
/// engine where it can run them, else on the backtracking one with a time bound, so that no URL
/// a page makes up can hold the browser's reports for long.
/// </summary>
public sealed class URLPatterns
{
    /// <summary>How long a pattern that needs the backtracking engine may work on one URL.</summary>
    public static readonly TimeSpan backtrackingLimit = TimeSpan.FromMilliseconds(100);

    private readonly Regex? _allow;
    private readonly Regex? _deny;
    private readonly Regex? _hook;
    private readonly Regex? _newWindow;

    /// <summary>
    /// Compiles the patterns; an invalid one throws an <see cref="ArgumentException"/> that quotes
    /// it. <paramref name="home"/>, when given, is a URL of the one site the view shows: top pages
    /// of any other origin leave the view.
    /// </summary>
    public URLPatterns(string? allow, string? deny, string? hook, string? newWindow, string? home = null)
    {
        this.allow = allow ?? "";
        this.deny = deny ?? "";
        this.hook = hook ?? "";
        this.newWindow = newWindow ?? "";
        this.home = home ?? "";
        if (this.home.Length > 0 && !Uri.TryCreate(this.home, UriKind.Absolute, out _))
        {
            throw new ArgumentException($"Invalid home URL \"{this.home}\"", nameof(home));
        }
        _allow = Compile(this.allow, nameof(allow));
        _deny = Compile(this.deny, nameof(deny));
        _hook = Compile(this.hook, nameof(hook));
        _newWindow = Compile(this.newWindow, nameof(newWindow));
    }

    /// <summary>No rule at all: every navigation loads.</summary>
    public static URLPatterns none { get; } = new("", "", "", "");

    /// <summary>A URL of the site the view shows, or "" for none.</summary>
    public string home { get; }

    public string allow { get; }

    public string deny { get; }

    public string hook { get; }

    public string newWindow { get; }

    /// <summary>
    /// Hook first (the game asks for a native feature), then deny and allow, then new window. A
    /// top page of another origin than the home site is never hooked and, unless denied, leaves
    /// the view, whatever its text holds. The home and new-window rules apply to the top page
    /// only, so embedded frames may show other sites. A pattern that runs out of time on a URL
    /// drops the navigation.
    /// </summary>
    public NavigationDecision Decide(string url, bool topLevel = true)
    {
        var offSite = topLevel && home.Length > 0 && !WebOrigin.Same(url, home);
        try
        {
            if (!offSite && _hook?.IsMatch(url) == true)
            {
                return NavigationDecision.Hook;
            }
            if (_deny?.IsMatch(url) == true || _allow?.IsMatch(url) == false)
            {
                return NavigationDecision.Deny;
            }
            if (topLevel && (offSite || _newWindow?.IsMatch(url) == true))
            {
                return NavigationDecision.NewWindow;
            }
        }
        catch (RegexMatchTimeoutException e)
        {
            Log.Warning($"[WEBVIEW] The URL pattern {e.Pattern} gave up on a URL of {url.Length} characters; the navigation is dropped");
            return NavigationDecision.Deny;
        }
        return NavigationDecision.Load;
    }

    private static Regex? Compile(string pattern, string which)
    {
        if (pattern.Length == 0)
        {
            return null;
        }
        try
        {
            try
            {
                return new Regex(pattern, RegexOptions.CultureInvariant | RegexOptions.NonBacktracking);
            }
            catch (NotSupportedException)
            {
                // Look-arounds and back references exist only on the backtracking engine.
                return new Regex(pattern, RegexOptions.CultureInvariant, backtrackingLimit);
            }
        }
        catch (ArgumentException e)
        {
            throw new ArgumentException($"Invalid {which} URL pattern \"{pattern}\": {e.Message}", which, e);
        }
    }
}
