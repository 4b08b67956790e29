/*
 * Draws a shirt as SVG from nothing but the number in the address, without looking up a player, so
 * an id that belongs to nobody gets a picture too. The same id gives the same image each time,
 * which suits the public caching.
 */
using Microsoft.AspNetCore.Http;

namespace BriskWrapper.Site.Web;

/// <summary>A player's avatar (/avatar/ID.svg): a kit in colours chosen by the id.</summary>
public static class AvatarImage
{
    private static readonly string[] _colours = ["#1f7a4d", "#c0392b", "#2e5fa8", "#d68910", "#7d3c98", "#117a8b"];

    public static Task Render(HttpContext http)
    {
        var raw = http.Request.RouteValues["id"]?.ToString() ?? "";
        // The extension is optional: 7.svg and 7 both give 7. A negative id would make the colour
        // index negative, so it gets a 404.
        if (!long.TryParse(raw.EndsWith(".svg", StringComparison.Ordinal) ? raw[..^4] : raw, out var id) || id < 0)
        {
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        // With six colours, id 7 takes index 1. Changing the array's order or length recolours
        // players, and cached copies may lag by a day.
        var colour = _colours[id % _colours.Length];
        http.Response.ContentType = "image/svg+xml";
        http.Response.Headers.CacheControl = "public, max-age=86400";
        return http.Response.WriteAsync($"""
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 64 64" width="64" height="64">
              <circle cx="32" cy="32" r="31" fill="#f7f3e8"/>
              <path d="M18 22 L26 16 H38 L46 22 L52 30 L45 34 V52 H19 V34 L12 30 Z" fill="{colour}" stroke="#0f3d2e" stroke-width="2"/>
              <text x="32" y="44" text-anchor="middle" font-family="DejaVu Sans, sans-serif" font-weight="bold" font-size="14" fill="#fff">{id % 100}</text>
            </svg>
            """, http.RequestAborted);
    }
}
