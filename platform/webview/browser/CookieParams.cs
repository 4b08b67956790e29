using System.Text.Json.Nodes;
using BriskWrapper.Platform.Http;

namespace BriskWrapper.Platform.WebView;

/// <summary>A jar cookie as the browser's Network.setCookies takes it, every attribute kept.</summary>
internal static class CookieParams
{
    /// <summary>
    /// A domain cookie goes by its domain; a host-only one by a URL of its host (the browser then
    /// keeps it host-only), https for a Secure one so the browser accepts it from a secure origin.
    /// SameSite=None without Secure is one the browser refuses whole, so that cookie goes without
    /// SameSite (the browser's default) rather than not at all.
    /// </summary>
    public static JsonObject From(JarCookie cookie)
    {
        var path = cookie.path.Length > 0 ? cookie.path : "/";
        var param = new JsonObject
        {
            ["name"] = cookie.name,
            ["value"] = cookie.value,
            ["path"] = path,
            ["secure"] = cookie.secure,
            ["httpOnly"] = cookie.httpOnly,
        };
        if (cookie.hostOnly)
        {
            var host = cookie.domain.Contains(':') && !cookie.domain.StartsWith('[') ? "[" + cookie.domain + "]" : cookie.domain;
            param["url"] = (cookie.secure ? "https://" : "http://") + host + path;
        }
        else
        {
            param["domain"] = cookie.domain;
        }
        if (cookie.sameSite is { } sameSite && (sameSite != "None" || cookie.secure))
        {
            param["sameSite"] = sameSite;
        }
        if (cookie.expires is { } expires)
        {
            var utc = expires.Kind == DateTimeKind.Local ? expires.ToUniversalTime() : DateTime.SpecifyKind(expires, DateTimeKind.Utc);
            param["expires"] = (utc - DateTime.UnixEpoch).TotalSeconds;
        }
        return param;
    }
}
