using System.Globalization;
using BriskWrapper.Platform.Http;
using BriskWrapper.Platform.WebView;

namespace BriskWrapperCore;

/// <summary>
/// Between the web view's cookie report and the jar: the four texts are copied exactly (no
/// escaping: the value is the one the page or the site set), the expiry is read and written as
/// "dd/MM/yyyy HH:mm:ss" exactly, with no time-zone conversion, and the flags travel as they are.
/// </summary>
public static class JsonCookieConversion
{
    /// <summary>A jar cookie under the report's domain and path; a missing or unreadable expiry gives a session cookie.</summary>
    public static JarCookie ToJarCookie(JsonCookie cookie) =>
        new(cookie.Name ?? "", cookie.Value ?? "")
        {
            path = cookie.Path ?? "",
            domain = cookie.Domain ?? "",
            expires = ParseExpires(cookie.Expires),
            secure = cookie.Secure ?? false,
            httpOnly = cookie.HttpOnly ?? false,
            sameSite = CookieRules.CanonicalSameSite(cookie.SameSite),
        };

    /// <summary>The report's form of a jar cookie; the expiry only when the cookie has one.</summary>
    public static JsonCookie FromJarCookie(JarCookie cookie) =>
        new()
        {
            Name = cookie.name,
            Value = cookie.value,
            Path = cookie.path,
            Domain = cookie.domain,
            Expires = cookie.expires?.ToString(JsonCookie.expiresFormat, CultureInfo.InvariantCulture),
            Secure = cookie.secure,
            HttpOnly = cookie.httpOnly,
            SameSite = cookie.sameSite,
        };

    public static DateTime? ParseExpires(string? text) =>
        DateTime.TryParseExact(text, JsonCookie.expiresFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var moment)
            ? moment
            : null;
}
