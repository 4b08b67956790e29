namespace BriskWrapper.Platform;

/// <summary>
/// Whether two URLs belong to one site: the scheme, host and port of the parsed URLs, as a
/// browser compares origins. Text that merely contains the other URL, a longer host that starts
/// with the same labels, or user information before the host never counts.
/// </summary>
public static class WebOrigin
{
    public static bool Same(string? url, string? other)
    {
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(other)
            || !Uri.TryCreate(url, UriKind.Absolute, out var a) || !Uri.TryCreate(other, UriKind.Absolute, out var b))
        {
            return false;
        }
        return Same(a, b);
    }

    public static bool Same(Uri a, Uri b)
    {
        return !a.IsFile && !b.IsFile
            && string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
            && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase)
            && a.Port == b.Port;
    }
}
