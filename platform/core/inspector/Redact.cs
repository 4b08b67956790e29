namespace BriskWrapper.Platform.Inspector;

/// <summary>
/// Turns what the bridge sees into texts safe to show and keep: cookie values always as
/// fingerprints, and in URLs the values of query parameters that carry credentials (tokens,
/// hashes, passwords, salts, the device's sign-in id).
/// </summary>
public static class Redact
{
    /// <summary>Query parameters whose values are secrets: sign-in and video tokens, the video-end hash and salt, passwords, the device uuid that signs a stored account in.</summary>
    public static readonly IReadOnlySet<string> secretParameters = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        "token", "hash", "cas", "password", "auth_token", "access_token", "id_token", "salt", "uuid", "apple_id", "session", "code",
    };

    /// <summary>The URL with every secret query value replaced by its fingerprint; the rest unchanged.</summary>
    public static string Url(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return "";
        }
        var question = url.IndexOf('?');
        if (question < 0)
        {
            return url;
        }
        var hash = url.IndexOf('#', question);
        var query = hash < 0 ? url[(question + 1)..] : url[(question + 1)..hash];
        var pieces = query.Split('&');
        for (var i = 0; i < pieces.Length; i++)
        {
            var equals = pieces[i].IndexOf('=');
            if (equals > 0 && secretParameters.Contains(pieces[i][..equals]))
            {
                pieces[i] = pieces[i][..equals] + "=" + Log.Fingerprint(Uri.UnescapeDataString(pieces[i][(equals + 1)..]));
            }
        }
        return url[..(question + 1)] + string.Join('&', pieces) + (hash < 0 ? "" : url[hash..]);
    }

    /// <summary>Cookies as "name=fingerprint" pairs joined by "; ".</summary>
    public static string Cookies(IEnumerable<KeyValuePair<string, string>> cookies) =>
        string.Join("; ", cookies.Select(c => c.Key + "=" + Log.Fingerprint(c.Value)));

    /// <summary>A Cookie header text ("a=1; b=2") as names and fingerprints.</summary>
    public static string CookieHeader(string? header)
    {
        if (string.IsNullOrWhiteSpace(header))
        {
            return "";
        }
        var pairs = new List<KeyValuePair<string, string>>();
        foreach (var piece in header.Split(';'))
        {
            var trimmed = piece.Trim();
            var equals = trimmed.IndexOf('=');
            if (equals > 0)
            {
                pairs.Add(new(trimmed[..equals], trimmed[(equals + 1)..]));
            }
        }
        return Cookies(pairs);
    }
}
