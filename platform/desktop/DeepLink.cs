using System.Text;

namespace BriskWrapper.Platform.Desktop;

/// <summary>
/// Turns a link from outside the client (the command line, a second launch, a notification) into
/// a page of the game. A "briskfield://club/training?x=1" link names a path and query that go onto
/// the game URL; an http(s) link is taken only when it is already an address of the game's own
/// origin. Anything else, and anything that could step to another origin or out of the path
/// (user info, ports, dot segments, empty or encoded separators, control characters), is refused.
/// </summary>
public static class DeepLink
{
    public const string scheme = "briskfield";

    /// <summary>Longest link taken; longer ones are refused unread.</summary>
    public const int maxLength = 2048;

    /// <summary>The page of the game that <paramref name="link"/> names, or null with <paramref name="refusal"/> saying why not.</summary>
    public static string? Resolve(string? link, string gameURL, out string? refusal)
    {
        refusal = null;
        if (!Uri.TryCreate(gameURL, UriKind.Absolute, out var game))
        {
            refusal = "the game URL is not an absolute URL";
            return null;
        }
        if (string.IsNullOrWhiteSpace(link))
        {
            refusal = "the link is empty";
            return null;
        }
        if (link.Length > maxLength)
        {
            refusal = $"the link is longer than {maxLength} characters";
            return null;
        }
        foreach (var c in link)
        {
            if (c <= ' ' || c == 0x7F || c > 0x7E)
            {
                refusal = "the link holds a space, a control or a non-ASCII character";
                return null;
            }
        }
        var prefix = scheme + "://";
        string? url;
        if (link.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            url = FromGameLink(link[prefix.Length..], game, out refusal);
        }
        else if (link.StartsWith(scheme + ":", StringComparison.OrdinalIgnoreCase))
        {
            refusal = "a game link starts with " + prefix;
            return null;
        }
        else
        {
            url = FromWebLink(link, game, out refusal);
        }
        if (url is null)
        {
            return null;
        }
        // The text built must still parse to the game's own origin; anything else is a fault here.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var result) || !WebOrigin.Same(result, game))
        {
            refusal = "the link does not stay on the game's own site";
            return null;
        }
        return url;
    }

    /// <summary>A link shortened and stripped of control characters, fit for a log line.</summary>
    public static string Quote(string? link)
    {
        if (link is null)
        {
            return "<none>";
        }
        var text = new StringBuilder();
        foreach (var c in link.Length > 200 ? link[..200] : link)
        {
            text.Append(char.IsControl(c) ? '?' : c);
        }
        if (link.Length > 200)
        {
            text.Append("...");
        }
        return "\"" + text + "\"";
    }

    private static string? FromGameLink(string rest, Uri game, out string? refusal)
    {
        refusal = null;
        var hash = rest.IndexOf('#');
        if (hash >= 0)
        {
            rest = rest[..hash]; // the path and the query are the page; a fragment is not taken
        }
        var question = rest.IndexOf('?');
        var path = question >= 0 ? rest[..question] : rest;
        var query = question >= 0 ? rest[(question + 1)..] : null;
        path = path.TrimEnd('/');
        if (path.Length > 0)
        {
            var segments = path.Split('/');
            if (segments[0].Contains('@') || segments[0].Contains(':'))
            {
                refusal = "the link names a user or a port";
                return null;
            }
            foreach (var segment in segments)
            {
                if (segment.Length == 0 || segment is "." or "..")
                {
                    refusal = "the link's path has an empty or a dot segment";
                    return null;
                }
                if (!IsPathText(segment))
                {
                    refusal = "the link's path has a character that a path may not hold";
                    return null;
                }
            }
        }
        if (query is not null && !IsQueryText(query))
        {
            refusal = "the link's query has a character that a query may not hold";
            return null;
        }
        return Origin(game) + "/" + path + (string.IsNullOrEmpty(query) ? "" : "?" + query);
    }

    private static string? FromWebLink(string link, Uri game, out string? refusal)
    {
        refusal = null;
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            refusal = "it is neither a " + scheme + ":// link nor a web address";
            return null;
        }
        if (uri.UserInfo.Length > 0)
        {
            refusal = "the link names a user";
            return null;
        }
        if (!WebOrigin.Same(uri, game))
        {
            refusal = "the link is not an address of the game's own site";
            return null;
        }
        if (link.Contains('\\'))
        {
            refusal = "the link holds a backslash";
            return null;
        }
        return Origin(game) + uri.PathAndQuery + uri.Fragment;
    }

    private static string Origin(Uri game) => game.GetLeftPart(UriPartial.Authority);

    /// <summary>Unreserved, sub-delimiter and percent characters; no encoded slash, backslash, dot or control character.</summary>
    private static bool IsPathText(string text) => IsText(text, "-._~!$&'()*+,;=:@%") && !HasBadEscape(text);

    private static bool IsQueryText(string text) => IsText(text, "-._~!$&'()*+,;=:@%/?") && !HasBadEscape(text);

    private static bool IsText(string text, string extra)
    {
        foreach (var c in text)
        {
            if (!char.IsAsciiLetterOrDigit(c) && !extra.Contains(c))
            {
                return false;
            }
        }
        return true;
    }

    private static bool HasBadEscape(string text)
    {
        for (var i = text.IndexOf('%'); i >= 0; i = text.IndexOf('%', i + 1))
        {
            if (i + 2 >= text.Length || !char.IsAsciiHexDigit(text[i + 1]) || !char.IsAsciiHexDigit(text[i + 2]))
            {
                return true;
            }
            var value = Convert.ToInt32(text.Substring(i + 1, 2), 16);
            if (value < 0x20 || value == 0x7F || value is '/' or '\\' or '.')
            {
                return true;
            }
        }
        return false;
    }
}
