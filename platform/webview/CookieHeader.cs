namespace BriskWrapper.Platform.WebView;

/// <summary>The Cookie header text: name=value pairs separated by "; ".</summary>
public static class CookieHeader
{
    /// <summary>
    /// The pairs of a header text, in order. Pieces are trimmed; the name ends at the first "=",
    /// so a value may hold "=" itself; a piece without "=" is a nameless value, as browsers read it;
    /// empty pieces are skipped.
    /// </summary>
    public static List<KeyValuePair<string, string>> Parse(string? header)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        if (string.IsNullOrEmpty(header))
        {
            return pairs;
        }
        foreach (var piece in header.Split(';'))
        {
            var text = piece.Trim();
            if (text.Length == 0)
            {
                continue;
            }
            var equals = text.IndexOf('=');
            pairs.Add(equals < 0
                ? new KeyValuePair<string, string>("", text)
                : new KeyValuePair<string, string>(text[..equals].Trim(), text[(equals + 1)..].Trim()));
        }
        return pairs;
    }

    public static string Format(IEnumerable<KeyValuePair<string, string>> pairs) =>
        string.Join("; ", pairs.Select(p => p.Key.Length == 0 ? p.Value : p.Key + "=" + p.Value));
}
