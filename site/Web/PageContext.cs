/*
 * Gathers what a page needs to render. For is the way in, as the constructor is private: it reads
 * the session, looks up the player and picks the texts.
 */
using BriskWrapper.Site.Api;
using BriskWrapper.Site.Data;
using Microsoft.AspNetCore.Http;

namespace BriskWrapper.Site.Web;

/// <summary>What a page is rendered for: the request, the signed-in player (if any) and the language.</summary>
public sealed class PageContext
{
    private PageContext(HttpContext http, SiteServices site, Player? player, SiteText text)
    {
        this.http = http;
        this.site = site;
        this.player = player;
        this.text = text;
    }

    public HttpContext http { get; }
    public SiteServices site { get; }
    public Player? player { get; }
    public SiteText text { get; }

    public string this[string key] => text[key];

    public static PageContext For(HttpContext http, SiteServices site)
    {
        var id = SessionCookie.Player(http, site);
        // An id with no matching player counts as signed out, so player is null in both cases.
        var player = id is { } value ? site.players.Find(value) : null;
        // A player's stored language wins over the browser's Accept-Language header.
        var text = player is not null ? SiteText.For(player.lang) : SiteText.FromAcceptLanguage(http.Request.Headers.AcceptLanguage);
        return new PageContext(http, site, player, text);
    }
}
