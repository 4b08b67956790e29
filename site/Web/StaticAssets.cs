/*
 * Loads embedded web files into memory once and answers requests from that table. Serve looks up
 * the route's file value, so a request never reaches the file system. A name missing from the
 * table gets a bare 404.
 */
using System.Reflection;
using Microsoft.AspNetCore.Http;

namespace BriskWrapper.Site.Web;

/// <summary>Serves the scripts and styles embedded in the assembly under /static/.</summary>
public static class StaticAssets
{
    private static readonly Assembly _assembly = typeof(StaticAssets).Assembly;
    /// <summary>
    /// Must stay below _assembly: static fields are initialised in textual order, and Load reads
    /// _assembly.
    /// </summary>
    private static readonly Dictionary<string, (byte[] bytes, string type)> _cache = Load();

    public static Task Serve(HttpContext http)
    {
        var name = http.Request.RouteValues["file"]?.ToString() ?? "";
        if (!_cache.TryGetValue(name, out var asset))
        {
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        http.Response.ContentType = asset.type;
        // Browsers may reuse a file for five minutes, so a changed script or style can take that
        // long to appear.
        http.Response.Headers.CacheControl = "public, max-age=300";
        return http.Response.Body.WriteAsync(asset.bytes, http.RequestAborted).AsTask();
    }

    private static Dictionary<string, (byte[], string)> Load()
    {
        var assets = new Dictionary<string, (byte[], string)>(StringComparer.Ordinal);
        foreach (var resource in _assembly.GetManifestResourceNames().Where(n => n.StartsWith("web/", StringComparison.Ordinal)))
        {
            using var stream = _assembly.GetManifestResourceStream(resource)!;
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            // The key is the resource name without its prefix: "web/app.css" is served as
            // "app.css".
            var file = resource["web/".Length..];
            var type = Path.GetExtension(file) switch
            {
                ".css" => "text/css; charset=utf-8",
                ".js" => "text/javascript; charset=utf-8",
                ".svg" => "image/svg+xml",
                _ => "application/octet-stream",
            };
            assets[file] = (buffer.ToArray(), type);
        }
        return assets;
    }
}
