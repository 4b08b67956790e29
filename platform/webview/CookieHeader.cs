namespace BriskWrapper.Platform.WebView;

/// <summary>The Cookie header text: name=value pairs separated by "; ".</summary>
public static class CookieHeader
{
    /// <summary>
    /// The pairs of a header text, in order: the one reading of this text in the client. Pieces
    /// are trimmed; the name ends at the first "=", so a value may hold "=" itself. A piece without
    /// "=" or with an empty name carries no cookie (the jar keeps none without a name) and is
    /// skipped, as are empty pieces.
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
            var name = equals < 0 ? "" : text[..equals].Trim();
            if (name.Length > 0)
            {
                pairs.Add(new KeyValuePair<string, string>(name, text[(equals + 1)..].Trim()));
            }
        }
        return pairs;
    }

    public static string Format(IEnumerable<KeyValuePair<string, string>> pairs) =>
        string.Join("; ", pairs.Select(p => p.Key + "=" + p.Value));
}
