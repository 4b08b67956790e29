namespace BriskWrapper.Platform.Http;

/// <summary>
/// One cookie. Built by callers to add to a <see cref="CookieJar"/>, and handed out by the jar
/// as a snapshot of what it stores. A domain with a leading "." marks a domain cookie (sent to
/// the domain and every host under it); a domain without one is host-only (sent to that host
/// alone); an empty domain or path means "take them from the URL the cookie is added for".
/// </summary>
public sealed class JarCookie
{
    public JarCookie(string name, string value)
    {
        this.name = name;
        this.value = value;
    }

    public string name { get; init; }

    public string value { get; init; }

    public string domain { get; init; } = "";

    public string path { get; init; } = "";

    /// <summary>
    /// When the cookie expires, compared with the current UTC time; null for a session cookie.
    /// A time without a kind is taken as UTC as it stands.
    /// </summary>
    public DateTime? expires { get; init; }

    /// <summary>Sent over https (and wss) only.</summary>
    public bool secure { get; init; }

    /// <summary>Not for page scripts; this side speaks HTTP only, so it is kept but changes nothing here.</summary>
    public bool httpOnly { get; init; }

    /// <summary>"Strict", "Lax" or "None" as the site set it, or null; kept for the web view, which applies it.</summary>
    public string? sameSite { get; init; }

    /// <summary>When the jar first stored a cookie of this name, domain and path (UTC); a replacement keeps it.</summary>
    public DateTime creationTime { get; internal init; }

    /// <summary>Cookies of this kind carry no version; always 0.</summary>
    public int version => 0;

    public bool hostOnly => !domain.StartsWith('.');

    /// <summary>Has an expiry time (rather than ending with the session).</summary>
    public bool persistent => expires is not null;

    /// <summary>The creation order inside the jar, which breaks ties of equal creation times.</summary>
    internal long order { get; init; }

    /// <summary>The domain without its leading dot, lower-cased: the key the jar files the cookie under.</summary>
    internal string domainKey => hostOnly ? domain : domain[1..];

    internal DateTime? expiresUtc => expires switch
    {
        null => null,
        { Kind: DateTimeKind.Local } local => local.ToUniversalTime(),
        { } other => DateTime.SpecifyKind(other, DateTimeKind.Utc),
    };

    internal JarCookie Stored(string domain, string path, DateTime creationTime, long order)
    {
        var utc = expiresUtc;
        return new JarCookie(name, value)
        {
            domain = domain,
            path = path,
            expires = utc,
            secure = secure,
            httpOnly = httpOnly,
            sameSite = sameSite,
            creationTime = creationTime,
            order = order,
        };
    }

    /// <summary>Name and domain only: values are secrets and never belong in a log line.</summary>
    public override string ToString() => $"{name} (domain={domain} path={path})";
}
