/*
 * Escapes text for HTML and writes whole responses to the HttpContext. Page code passes each value
 * through E while it builds markup, then gives the finished string to Send. Redirect writes no
 * body, so there is nothing to await.
 */
using Microsoft.AspNetCore.Http;

namespace BriskWrapper.Site.Web;

/// <summary>Encoding and sending of the web game's HTML.</summary>
public static class Html
{
    /// <summary>Escapes the five HTML-significant characters; other letters (Czech among them) stay as they are.</summary>
    public static string E(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        var builder = new System.Text.StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            // One pass over the input keeps the ampersand of a new entity from being escaped
            // again; text that is already escaped would be escaped twice.
            builder.Append(c switch
            {
                '&' => "&amp;",
                '<' => "&lt;",
                '>' => "&gt;",
                '"' => "&quot;",
                '\'' => "&#39;",
                _ => c.ToString(),
            });
        }
        return builder.ToString();
    }

    public static Task Send(HttpContext context, string html, int status = StatusCodes.Status200OK)
    {
        // Status and headers come before WriteAsync because they can't change once the body has
        // started.
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/html; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        context.Response.Headers["X-Content-Type-Options"] = "nosniff";
        return context.Response.WriteAsync(html, context.RequestAborted);
    }

    public static void Redirect(HttpContext context, string path)
    {
        // 303 makes the browser follow with a GET, whatever the request's method was.
        context.Response.StatusCode = StatusCodes.Status303SeeOther;
        context.Response.Headers.Location = path;
        context.Response.Headers.CacheControl = "no-store";
    }
}
