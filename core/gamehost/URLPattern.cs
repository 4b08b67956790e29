using System.Text.RegularExpressions;

namespace BriskWrapperCore;

/// <summary>One route of the router: its expression, its handler and its priority.</summary>
public sealed class URLPattern : IComparable<URLPattern>
{
    public URLPattern(Regex patternRegex, URLStateDelagate? callback, int priority)
    {
        this.patternRegex = patternRegex;
        this.callback = callback;
        this.priority = priority;
    }

    public Regex patternRegex { get; }

    public URLStateDelagate? callback { get; }

    /// <summary>Higher is tried first.</summary>
    public int priority { get; }

    /// <summary>
    /// Orders by priority, highest first. Compared rather than subtracted so that extreme
    /// priorities cannot overflow into the wrong order.
    /// </summary>
    public int CompareTo(URLPattern? other) => other is null ? -1 : other.priority.CompareTo(priority);
}
