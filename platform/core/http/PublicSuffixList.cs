using System.Globalization;

namespace BriskWrapper.Platform.Http;

/// <summary>
/// The public suffixes ("org", "co.uk", "*.ck" but not "www.ck"), under which anyone may register
/// a name, so a cookie must never be set for one as a domain: browsers refuse it. Read once, on
/// first use, from the list Debian's publicsuffix package installs. Without that file only
/// single-label names ("org", "localhost") count as suffixes, which is also what the list's
/// implicit "*" rule gives for a top-level name it does not know; one warning says so.
/// </summary>
public sealed class PublicSuffixList
{
    public const string defaultPath = "/usr/share/publicsuffix/public_suffix_list.dat";

    private static readonly Lazy<PublicSuffixList> _system = new(() => Load(defaultPath));

    private readonly HashSet<string> _rules;
    private readonly HashSet<string> _wildcards; // "ck" for the rule "*.ck"
    private readonly HashSet<string> _exceptions; // "www.ck" for the rule "!www.ck"

    private PublicSuffixList(HashSet<string> rules, HashSet<string> wildcards, HashSet<string> exceptions, bool loaded)
    {
        _rules = rules;
        _wildcards = wildcards;
        _exceptions = exceptions;
        this.loaded = loaded;
    }

    /// <summary>The machine's list, read at its first use.</summary>
    public static PublicSuffixList system => _system.Value;

    /// <summary>False when the file could not be read and only the single-label rule applies.</summary>
    public bool loaded { get; }

    /// <summary>Reads a list file; a missing or unreadable one gives the single-label rule and logs one warning.</summary>
    public static PublicSuffixList Load(string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[COOKIES] The public suffix list {path} could not be read ({e.Message}); only single-label domains are refused as cookie domains");
            return new PublicSuffixList([], [], [], loaded: false);
        }
        return Parse(lines);
    }

    /// <summary>A list in the file's format: one rule a line, "//" comments, "*." wildcards and "!" exceptions.</summary>
    public static PublicSuffixList Parse(IEnumerable<string> lines)
    {
        var idn = new IdnMapping();
        HashSet<string> rules = new(StringComparer.Ordinal), wildcards = new(StringComparer.Ordinal), exceptions = new(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            var rule = line.Trim();
            var space = rule.IndexOfAny([' ', '\t']);
            if (space >= 0)
            {
                rule = rule[..space];
            }
            if (rule.Length == 0 || rule.StartsWith("//", StringComparison.Ordinal))
            {
                continue;
            }
            var target = rules;
            if (rule.StartsWith('!'))
            {
                (target, rule) = (exceptions, rule[1..]);
            }
            else if (rule.StartsWith("*.", StringComparison.Ordinal))
            {
                (target, rule) = (wildcards, rule[2..]);
            }
            try
            {
                // The list writes internationalised names in Unicode; cookies carry the ASCII form.
                target.Add((rule.All(char.IsAscii) ? rule : idn.GetAscii(rule)).ToLowerInvariant());
            }
            catch (ArgumentException)
            {
                // A rule that is no valid name cannot match a host either.
            }
        }
        return new PublicSuffixList(rules, wildcards, exceptions, loaded: true);
    }

    /// <summary>
    /// The name (lower case, ASCII, no leading dot) is itself a public suffix: it matches a rule
    /// and no exception, or it is a single label.
    /// </summary>
    public bool IsPublicSuffix(string domain)
    {
        var name = domain.TrimEnd('.');
        if (name.Length == 0)
        {
            return true;
        }
        var dot = name.IndexOf('.');
        if (dot < 0)
        {
            return true;
        }
        if (_exceptions.Contains(name))
        {
            return false;
        }
        return _rules.Contains(name) || _wildcards.Contains(name[(dot + 1)..]);
    }
}
