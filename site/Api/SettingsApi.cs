/*
 * Reads and changes single settings of the signed-in player. Each method first requires a session,
 * and the setters then map a query value to its stored form and pass it to PlayerStore.SetAsync,
 * which accepts only a fixed list of column names. Advertising consent is only read here.
 */
using Microsoft.AspNetCore.Http;

namespace BriskWrapper.Site.Api;

/// <summary>The player's sound, notification, language and advertising-consent settings.</summary>
public sealed class SettingsApi(SiteServices site)
{
    /// <summary>audio_value 0 turns the game sound on, 1 turns it off.</summary>
    public async Task SetAudio(HttpContext context)
    {
        var id = SessionCookie.RequirePlayer(context, site);
        var audio = ApiParams.FromQuery(context).RequiredText("audio_value", 8) switch
        {
            "0" => 1,
            "1" => 0,
            _ => throw new ApiRefusal(SiteError.InvalidParameter),
        };
        await site.players.SetAsync(id, "audio", audio);
        await ApiReply.Ok(context);
    }

    public async Task SetNotification(HttpContext context)
    {
        var id = SessionCookie.RequirePlayer(context, site);
        // The match is exact, so "ON" is refused as invalid instead of being read as "on".
        var on = ApiParams.FromQuery(context).RequiredText("type", 8) switch
        {
            "on" => 1,
            "off" => 0,
            _ => throw new ApiRefusal(SiteError.InvalidParameter),
        };
        await site.players.SetAsync(id, "notification", on);
        await ApiReply.Ok(context);
    }

    public async Task ChangeLanguage(HttpContext context)
    {
        var id = SessionCookie.RequirePlayer(context, site);
        // A null from the language parser is reported as a missing parameter, and nothing is
        // written.
        var lang = DeviceParams.Language(ApiParams.FromQuery(context), "lang") ?? throw new ApiRefusal(SiteError.MissingParameter);
        await site.players.SetAsync(id, "lang", lang);
        await ApiReply.Ok(context);
    }

    public Task GdprStatus(HttpContext context)
    {
        var id = SessionCookie.RequirePlayer(context, site);
        // A session can name a player that the store does not find; that counts as not signed in.
        var player = site.players.Find(id) ?? throw new ApiRefusal(SiteError.NotSignedIn);
        return ApiReply.Json(context, new { result = true, allow = player.allowPersonalization });
    }
}
