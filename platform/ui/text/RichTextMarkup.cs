/*
 * Turns a markup string into a flat list of characters and the link ranges that cover them. Parse
 * makes one pass from left to right: at each '<' it asks TryTag whether a known tag follows, and
 * such a tag changes the running colour, style, underline or link state instead of giving output,
 * except for br. Other characters are stamped with the state of that moment. No state outlives a
 * call, and tags need not be balanced.
 */
using System.Globalization;
using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>
/// Reads the rich-text markup the client's texts use: links (<c>&lt;link="id"&gt;</c> or
/// <c>&lt;link=id&gt;</c> … <c>&lt;/link&gt;</c>), underline (<c>&lt;u&gt;</c>), the "Link" style
/// (link colour and underline), colours (<c>&lt;color=#RRGGBB&gt;</c>) and <c>&lt;br&gt;</c>.
/// Bold and italic tags are accepted and ignored; anything else in angle brackets stays text.
/// </summary>
public static class RichTextMarkup
{
    /// <summary>One character of the text without its tags.</summary>
    public readonly record struct Character(int codepoint, Color color, bool underline, int link);

    /// <summary>A marked run of characters: its index, first character, length and identifier.</summary>
    public readonly record struct Link(int index, int firstCharacterIndex, int length, string id);

    public static (List<Character> characters, List<Link> links) Parse(string markup, Color baseColor, Color linkColor)
    {
        var chars = new List<Character>(markup.Length);
        var links = new List<Link>();
        var colors = new Stack<Color>();
        var styles = new Stack<bool>(); // true for each open "Link" style
        var underline = 0;
        var linkStyle = 0;
        var openLink = -1;
        var linkStart = 0;
        string? linkId = null;
        var i = 0;
        while (i < markup.Length)
        {
            if (markup[i] == '<')
            {
                var close = markup.IndexOf('>', i + 1);
                // A '<' without '>' gives close -1 and an unknown name makes TryTag fail; either
                // way the '<' itself becomes text and scanning goes on behind it, so "a<x>" keeps
                // all four characters.
                if (close > i && TryTag(markup.AsSpan(i + 1, close - i - 1), out var tag, out var arg))
                {
                    switch (tag)
                    {
                        case "link":
                            if (openLink >= 0)
                            {
                                // Links do not nest: a second opening tag ends the first one here.
                                // Nothing is added while a link is open, so links.Count still
                                // equals openLink.
                                links.Add(new Link(links.Count, linkStart, chars.Count - linkStart, linkId!));
                            }
                            openLink = links.Count;
                            linkStart = chars.Count;
                            linkId = arg ?? "";
                            break;
                        case "/link":
                            if (openLink >= 0)
                            {
                                links.Add(new Link(openLink, linkStart, chars.Count - linkStart, linkId!));
                                openLink = -1;
                            }
                            break;
                        case "u": underline++; break;
                        // Clamped, so a stray closing tag cannot cancel a later opening one.
                        case "/u": underline = Math.Max(0, underline - 1); break;
                        case "style":
                            var isLink = string.Equals(arg, "Link", StringComparison.OrdinalIgnoreCase);
                            // Other styles push false, so their closing tag pops their own entry
                            // and leaves an enclosing Link style on.
                            styles.Push(isLink);
                            if (isLink)
                            {
                                linkStyle++;
                            }
                            break;
                        case "/style":
                            if (styles.Count > 0 && styles.Pop())
                            {
                                linkStyle--;
                            }
                            break;
                        case "color":
                            // An unreadable colour still pushes an entry, repeating the enclosing
                            // one, so that its closing tag does not pop the outer colour.
                            colors.Push(ParseColor(arg) ?? (colors.Count > 0 ? colors.Peek() : baseColor));
                            break;
                        case "/color":
                            if (colors.Count > 0)
                            {
                                colors.Pop();
                            }
                            break;
                        case "br":
                            // The break keeps the link number, as it counts towards the open
                            // link's length.
                            chars.Add(new Character('\n', baseColor, false, openLink));
                            break;
                    }
                    i = close + 1;
                    continue;
                }
            }
            var rune = System.Text.Rune.GetRuneAt(markup, i);
            // An explicit colour wins over the link colour, whichever tag was opened first.
            var color = colors.Count > 0 ? colors.Peek() : linkStyle > 0 ? linkColor : baseColor;
            chars.Add(new Character(rune.Value, color, underline > 0 || linkStyle > 0, openLink));
            // A surrogate pair advances by two but adds one Character, so link positions count
            // codepoints, not chars.
            i += rune.Utf16SequenceLength;
        }
        if (openLink >= 0)
        {
            // A link left open runs to the end of the text.
            links.Add(new Link(openLink, linkStart, chars.Count - linkStart, linkId!));
        }
        links.Sort((a, b) => a.index.CompareTo(b.index));
        return (chars, links);
    }

    /// <summary>
    /// Lower case, to match TryTag's folded name. A name without a case in Parse, such as "b", is
    /// swallowed with no effect.
    /// </summary>
    private static readonly string[] _known = ["link", "/link", "u", "/u", "style", "/style", "color", "/color", "br", "b", "/b", "i", "/i"];

    private static bool TryTag(ReadOnlySpan<char> body, out string tag, out string? arg)
    {
        tag = "";
        arg = null;
        var eq = body.IndexOf('=');
        var name = (eq >= 0 ? body[..eq] : body).Trim().ToString().ToLowerInvariant();
        if (Array.IndexOf(_known, name) < 0)
        {
            return false;
        }
        if (eq >= 0)
        {
            var value = body[(eq + 1)..].Trim();
            // Quotes go only as a pair; a lone one stays in the value.
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"')
            {
                value = value[1..^1];
            }
            arg = value.ToString();
        }
        tag = name;
        return true;
    }

    private static Color? ParseColor(string? arg)
    {
        if (arg is null || arg.Length < 7 || arg[0] != '#')
        {
            return null;
        }
        var hex = arg[1..];
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            return null;
        }
        // Eight digits carry alpha last: "#80FF0040" gives 128, 255, 0 with alpha 64. Seven digits
        // give null.
        return hex.Length switch
        {
            6 => new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v, (byte)255),
            8 => new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v),
            _ => null,
        };
    }
}
