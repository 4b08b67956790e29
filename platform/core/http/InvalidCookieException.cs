namespace BriskWrapper.Platform.Http;

/// <summary>The jar refused a cookie that was added to it directly. Carries no cookie value.</summary>
public sealed class InvalidCookieException : Exception
{
    public InvalidCookieException(string reason, string cookieName, string domain, string path)
        : base($"Invalid cookie {cookieName}: {reason}")
    {
        this.reason = reason;
        this.cookieName = cookieName;
        this.domain = domain;
        this.path = path;
    }

    public string reason { get; }

    public string cookieName { get; }

    public string domain { get; }

    public string path { get; }
}
