using Microsoft.AspNetCore.Http;

namespace BriskWrapper.Site.Api;

/// <summary>The sign-in cookie: HttpOnly, host-only, path "/", for the browser's session.</summary>
public static class SessionCookie
{
    public const string name = "bf_session";

    public static string? Read(HttpContext context) => Values(context).FirstOrDefault();

    /// <summary>
    /// Every value of the session cookie in the request's Cookie headers, in order. A client's jar
    /// may hold copies of the cookie under longer paths (a stale one sent first), so each counts.
    /// </summary>
    public static IEnumerable<string> Values(HttpContext context)
    {
        foreach (var header in context.Request.Headers.Cookie)
        {
            foreach (var pair in (header ?? "").Split(';'))
            {
                var eq = pair.IndexOf('=');
                if (eq > 0 && pair.AsSpan(0, eq).Trim().SequenceEqual(name))
                {
                    var value = pair[(eq + 1)..].Trim().Trim('"');
                    if (value.Length > 0)
                    {
                        yield return value;
                    }
                }
            }
        }
    }

    /// <summary>The signed-in player of the request, or null (unknown and expired sessions count as signed out).</summary>
    public static long? Player(HttpContext context, SiteServices site)
    {
        if (context.Items.TryGetValue(name, out var cached))
        {
            return (long?)cached;
        }
        long? id = null;
        foreach (var value in Values(context).Take(8))
        {
            id = site.sessions.Find(value);
            if (id is not null)
            {
                break;
            }
        }
        context.Items[name] = id;
        return id;
    }

    public static long RequirePlayer(HttpContext context, SiteServices site) =>
        Player(context, site) ?? throw new ApiRefusal(SiteError.NotSignedIn);

    /// <summary>Starts a new session for the player (ending the request's old one, with any further write) and sets the cookie.</summary>
    public static async Task SignInAsync(HttpContext context, SiteServices site, long id_user,
        Action<Microsoft.Data.Sqlite.SqliteConnection, Microsoft.Data.Sqlite.SqliteTransaction, long>? alsoWrite = null)
    {
        var token = await site.sessions.StartAsync(id_user, Read(context), alsoWrite).ConfigureAwait(false);
        context.Response.Cookies.Append(name, token, new CookieOptions
        {
            HttpOnly = true,
            Path = "/",
            SameSite = SameSiteMode.Lax,
            IsEssential = true,
        });
        context.Items[name] = (long?)id_user;
    }

    public static async Task SignOutAsync(HttpContext context, SiteServices site)
    {
        foreach (var value in Values(context).Take(8).ToList())
        {
            await site.sessions.EndAsync(value).ConfigureAwait(false);
        }
        context.Response.Cookies.Delete(name, new CookieOptions { Path = "/", HttpOnly = true, SameSite = SameSiteMode.Lax });
        context.Items[name] = null;
    }
}
