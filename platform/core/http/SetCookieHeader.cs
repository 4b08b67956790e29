namespace BriskWrapper.Platform.Http;

/// <summary>
/// One Set-Cookie header value taken apart as browsers do: the name and value before the first
/// ";", then attributes, of which the last valid one of each kind counts. Only ";" separates;
/// a comma (in a value or in an Expires date) is ordinary text. A header without "=" in its
/// first part, or with an empty name, is no cookie; neither is a header holding a control
/// character other than tab, which browsers refuse whole (a CR or LF would otherwise end the
/// Cookie header line it is sent back in).
/// </summary>
public sealed class SetCookieHeader
{
    private SetCookieHeader(string name, string value)
    {
        this.name = name;
        this.value = value;
    }

    public string name { get; }

    public string value { get; }

    /// <summary>The last valid Expires attribute (UTC).</summary>
    public DateTime? expires { get; private set; }

    /// <summary>The last valid Max-Age attribute in seconds; takes precedence over Expires.</summary>
    public long? maxAge { get; private set; }

    /// <summary>The last Domain attribute, lower-cased and without a leading dot; null when none.</summary>
    public string? domain { get; private set; }

    /// <summary>The last Path attribute that starts with "/"; null means the request's default path.</summary>
    public string? path { get; private set; }

    public bool secure { get; private set; }

    public bool httpOnly { get; private set; }

    /// <summary>The last SameSite attribute as "Strict", "Lax" or "None"; null when none or another word.</summary>
    public string? sameSite { get; private set; }

    /// <summary>The header taken apart, or null when it holds no cookie.</summary>
    public static SetCookieHeader? Parse(string header)
    {
        if (CookieRules.HasControlCharacter(header))
        {
            return null;
        }
        var semicolon = header.IndexOf(';');
        var pair = semicolon < 0 ? header : header[..semicolon];
        var equals = pair.IndexOf('=');
        if (equals < 0)
        {
            return null;
        }
        var name = Trim(pair[..equals]);
        if (name.Length == 0)
        {
            return null;
        }
        var parsed = new SetCookieHeader(name, Trim(pair[(equals + 1)..]));
        var rest = semicolon < 0 ? "" : header[(semicolon + 1)..];
        foreach (var attribute in rest.Split(';'))
        {
            parsed.Apply(attribute);
        }
        return parsed;
    }

    private void Apply(string attribute)
    {
        var equals = attribute.IndexOf('=');
        var key = Trim(equals < 0 ? attribute : attribute[..equals]);
        var text = equals < 0 ? "" : Trim(attribute[(equals + 1)..]);
        switch (key.ToLowerInvariant())
        {
            case "expires":
                if (CookieDate.Parse(text) is { } date)
                {
                    expires = date;
                }
                break;
            case "max-age":
                if (ParseDelta(text) is { } seconds)
                {
                    maxAge = seconds;
                }
                break;
            case "domain":
                // An empty Domain is ignored; a lone "." leaves an empty domain, which means host-only.
                if (text.Length > 0)
                {
                    domain = (text[0] == '.' ? text[1..] : text).ToLowerInvariant();
                }
                break;
            case "path":
                path = text.Length > 0 && text[0] == '/' ? text : null;
                break;
            case "secure":
                secure = true;
                break;
            case "httponly":
                httpOnly = true;
                break;
            case "samesite":
                sameSite = CookieRules.CanonicalSameSite(text);
                break;
        }
    }

    /// <summary>An optional "-" then digits only; anything else leaves the attribute out.</summary>
    private static long? ParseDelta(string text)
    {
        if (text.Length == 0 || !(char.IsAsciiDigit(text[0]) || text[0] == '-'))
        {
            return null;
        }
        var digits = text[0] == '-' ? text.AsSpan(1) : text.AsSpan();
        if (digits.Length == 0)
        {
            return null;
        }
        long value = 0;
        foreach (var c in digits)
        {
            if (!char.IsAsciiDigit(c))
            {
                return null;
            }
            // Saturates: anything past a century of seconds lands at the latest time anyway.
            value = value > long.MaxValue / 20 ? long.MaxValue / 20 : value * 10 + (c - '0');
        }
        return text[0] == '-' ? -value : value;
    }

    private static string Trim(string text) => text.Trim(' ', '\t');
}
