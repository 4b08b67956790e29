/*
 * Sends each answer through Json, which sets status and headers first because they can no longer
 * change once the body has begun.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace BriskWrapper.Site.Api;

/// <summary>Writes API answers: JSON with the members under their own names, in declaration order.</summary>
public static class ApiReply
{
    /// <summary>
    /// Letters such as č go out unescaped, as the UTF-8 charset of the answer allows.
    /// </summary>
    private static readonly JsonSerializerOptions _options = new()
    {
        PropertyNamingPolicy = null,
        IncludeFields = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static Task Json(HttpContext context, object value, int status = StatusCodes.Status200OK)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        return context.Response.WriteAsync(JsonSerializer.Serialize(value, value.GetType(), _options), context.RequestAborted);
    }

    public static Task Ok(HttpContext context) => Json(context, new { result = true });

    /// <summary>
    /// The status stays 200 unless given, so result false marks the refusal; ErrorBoundary passes
    /// 413, 400 or 500 where no ApiRefusal was thrown.
    /// </summary>
    public static Task Refuse(HttpContext context, SiteError error, int status = StatusCodes.Status200OK) =>
        Json(context, new { result = false, error = (int)error }, status);
}
