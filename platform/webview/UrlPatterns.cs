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
/// unless they anchor themselves). An empty pattern switches its rule off: an empty allow pattern
/// allows everything, an empty deny, hook or new-window pattern matches nothing.
/// </summary>
public sealed class UrlPatterns
{
    private readonly Regex? _allow;
    private readonly Regex? _deny;
    private readonly Regex? _hook;
    private readonly Regex? _newWindow;

    /// <summary>Compiles the patterns; an invalid one throws an <see cref="ArgumentException"/> that quotes it.</summary>
    public UrlPatterns(string? allow, string? deny, string? hook, string? newWindow)
    {
        this.allow = allow ?? "";
        this.deny = deny ?? "";
        this.hook = hook ?? "";
        this.newWindow = newWindow ?? "";
        _allow = Compile(this.allow, nameof(allow));
        _deny = Compile(this.deny, nameof(deny));
        _hook = Compile(this.hook, nameof(hook));
        _newWindow = Compile(this.newWindow, nameof(newWindow));
    }

    /// <summary>No rule at all: every navigation loads.</summary>
    public static UrlPatterns none { get; } = new("", "", "", "");

    public string allow { get; }

    public string deny { get; }

    public string hook { get; }

    public string newWindow { get; }

    /// <summary>
    /// Hook first (the game asks for a native feature), then deny and allow, then new window;
    /// the new-window rule applies to the top page only, so embedded frames may show other sites.
    /// </summary>
    public NavigationDecision Decide(string url, bool topLevel = true)
    {
        if (_hook?.IsMatch(url) == true)
        {
            return NavigationDecision.Hook;
        }
        if (_deny?.IsMatch(url) == true || _allow?.IsMatch(url) == false)
        {
            return NavigationDecision.Deny;
        }
        if (topLevel && _newWindow?.IsMatch(url) == true)
        {
            return NavigationDecision.NewWindow;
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
            return new Regex(pattern, RegexOptions.CultureInvariant);
        }
        catch (ArgumentException e)
        {
            throw new ArgumentException($"Invalid {which} URL pattern \"{pattern}\": {e.Message}", which, e);
        }
    }
}
