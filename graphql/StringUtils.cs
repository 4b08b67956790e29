using System.Text;

namespace Modules.GraphQL;

/// <summary>Escaping of text values written into GraphQL string literals.</summary>
public static class StringUtils
{
    /// <summary>The escapes, in the order the unescape applies them.</summary>
    private static readonly (char character, string escape)[] _table =
    [
        ('"', "\\\""),
        ('/', "\\/"),
        ('\\', "\\\\"),
        ('\b', "\\b"),
        ('\f', "\\f"),
        ('\n', "\\n"),
        ('\r', "\\r"),
        ('\t', "\\t"),
    ];

    private static readonly Dictionary<char, string> _escapes = _table.ToDictionary(e => e.character, e => e.escape);

    /// <summary>
    /// The text with every character of the table replaced by its escape, in one left-to-right
    /// pass. Other control characters, which a GraphQL string may not hold as they are, become
    /// \uXXXX escapes.
    /// </summary>
    public static string EscapeString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        StringBuilder? built = null;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            string? escape = null;
            if (_escapes.TryGetValue(c, out var known))
            {
                escape = known;
            }
            else if (c < ' ')
            {
                escape = "\\u" + ((int)c).ToString("X4");
            }
            if (escape is null)
            {
                built?.Append(c);
                continue;
            }
            built ??= new StringBuilder(text.Length + 8).Append(text, 0, i);
            built.Append(escape);
        }
        return built?.ToString() ?? text;
    }

    /// <summary>
    /// The text after eight whole-text replacements, one after the other in the table's order,
    /// each escape by its character; the result of an earlier replacement can feed a later one.
    /// </summary>
    public static string UnescapeString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var (character, escape) in _table)
        {
            text = text.Replace(escape, character.ToString(), StringComparison.Ordinal);
        }
        return text;
    }
}
