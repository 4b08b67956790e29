using System.Text;
using BriskWrapper.Site.Web;
using Microsoft.AspNetCore.Http;

namespace BriskWrapper.Site.Api;

/// <summary>
/// Cookie answers of the demo site for checking a client's cookie handling from outside: a UTF-8
/// Set-Cookie, a cookie scoped to a path, a page whose script sets a UTF-8 cookie, and an echo
/// of the Cookie header exactly as it arrived. Cookie bytes are UTF-8 both ways (see the site's
/// header encoding), as browsers pass them through.
/// </summary>
public static class CookieDemoApi
{
    /// <summary>The path of the path-scoped cookie; <see cref="ClubPage"/> lives under it.</summary>
    public const string clubPath = "/club";

    /// <summary>Sets "lang=Čeština" for the whole site.</summary>
    public static Task Lang(HttpContext context)
    {
        context.Response.Headers.SetCookie = AsHeaderBytes("lang=Čeština; Path=/; SameSite=Lax");
        return ApiReply.Ok(context);
    }

    /// <summary>Sets "tab=roster" for <see cref="clubPath"/> only.</summary>
    public static Task Club(HttpContext context)
    {
        context.Response.Headers.Append("Set-Cookie", "tab=roster; Path=" + clubPath);
        return ApiReply.Ok(context);
    }

    /// <summary>The Cookie header as received, as text and as the hex of its bytes.</summary>
    public static Task Echo(HttpContext context)
    {
        var header = string.Join("; ", context.Request.Headers.Cookie.Select(h => h ?? ""));
        return ApiReply.Json(context, new { result = true, cookie = header, bytes = Convert.ToHexString(Encoding.UTF8.GetBytes(header)) });
    }

    /// <summary>A page whose script sets "club=Žluťoučký" and shows what the page can read of its cookies.</summary>
    public static Task ScriptPage(HttpContext context) => Html.Send(context, """
        <!doctype html><html><head><meta charset="utf-8"><title>cookies</title></head>
        <body><p id="cookies"></p>
        <script>
        document.cookie = "club=Žluťoučký; path=/";
        document.getElementById("cookies").textContent = document.cookie;
        </script></body></html>
        """);

    /// <summary>A page under <see cref="clubPath"/> that shows the cookies its script can read.</summary>
    public static Task ClubPage(HttpContext context) => Html.Send(context, """
        <!doctype html><html><head><meta charset="utf-8"><title>club</title></head>
        <body><p id="cookies"></p><script>document.getElementById("cookies").textContent = document.cookie;</script></body></html>
        """);

    /// <summary>Cookie headers of requests are read as UTF-8 text; other headers keep Kestrel's default (ASCII).</summary>
    public static Encoding? RequestHeaderEncoding(string header) =>
        header.Equals("Cookie", StringComparison.OrdinalIgnoreCase) ? Encoding.UTF8 : null;

    /// <summary>
    /// Answers' headers go out byte for byte: a Set-Cookie text holds one character per byte
    /// (<see cref="AsHeaderBytes"/>). Every header gets it (the others are ASCII anyway): chosen
    /// for Set-Cookie alone, Kestrel still wrote that header as ASCII, each byte as "?".
    /// </summary>
    public static Encoding? ResponseHeaderEncoding(string header) => Encoding.Latin1;

    /// <summary>A Set-Cookie text whose UTF-8 bytes go on the wire as they are.</summary>
    public static string AsHeaderBytes(string text) => Encoding.Latin1.GetString(Encoding.UTF8.GetBytes(text));
}
