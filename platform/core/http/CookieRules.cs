using System.Globalization;

namespace BriskWrapper.Platform.Http;

/// <summary>The matching rules of the cookie jar: canonical host, domain match, path match, default path.</summary>
public static class CookieRules
{
    private static readonly IdnMapping _idn = new();

    /// <summary>The URL's host as cookies see it: lower case, internationalised names in their ASCII form.</summary>
    public static string CanonicalHost(Uri url) => url.IdnHost.ToLowerInvariant();

    /// <summary>A host name, as opposed to an IP address, which only ever matches itself.</summary>
    public static bool IsHostName(string host) =>
        !host.StartsWith('[') && !System.Net.IPAddress.TryParse(host, out _);

    /// <summary>A Domain attribute in the jar's form (lower case, ASCII), or null when it cannot be one.</summary>
    public static string? CanonicalDomain(string domain)
    {
        if (domain.Length == 0)
        {
            return domain;
        }
        try
        {
            var ascii = domain.All(char.IsAscii) ? domain : _idn.GetAscii(domain);
            return ascii.ToLowerInvariant();
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The host is the domain itself, or a host name under it.</summary>
    public static bool DomainMatches(string host, string domain)
    {
        if (host == domain)
        {
            return true;
        }
        return host.Length > domain.Length
            && host.EndsWith(domain, StringComparison.Ordinal)
            && host[host.Length - domain.Length - 1] == '.'
            && IsHostName(host);
    }

    /// <summary>The request path is the cookie path, or lies below it.</summary>
    public static bool PathMatches(string requestPath, string cookiePath)
    {
        if (!requestPath.StartsWith(cookiePath, StringComparison.Ordinal))
        {
            return false;
        }
        return requestPath.Length == cookiePath.Length
            || cookiePath.EndsWith('/')
            || requestPath[cookiePath.Length] == '/';
    }

    /// <summary>The "directory" of the URL's path: up to, not including, its last "/"; "/" at the top.</summary>
    public static string DefaultPath(string uriPath)
    {
        if (uriPath.Length == 0 || uriPath[0] != '/')
        {
            return "/";
        }
        var last = uriPath.LastIndexOf('/');
        return last == 0 ? "/" : uriPath[..last];
    }

    /// <summary>A control character other than tab (0x00-0x1F, 0x7F): no cookie line may hold one.</summary>
    public static bool HasControlCharacter(ReadOnlySpan<char> text) =>
        text.IndexOfAnyInRange('\0', '\b') >= 0 || text.IndexOfAnyInRange('\n', '\u001f') >= 0 || text.Contains('\u007f');

    /// <summary>"Strict", "Lax" or "None" for a SameSite word in any case; null for anything else.</summary>
    public static string? CanonicalSameSite(string? text) => text?.ToLowerInvariant() switch
    {
        "strict" => "Strict",
        "lax" => "Lax",
        "none" => "None",
        _ => null,
    };

    /// <summary>Schemes over which Secure cookies go out.</summary>
    public static bool IsSecureScheme(Uri url) =>
        url.Scheme is "https" or "wss";
}
