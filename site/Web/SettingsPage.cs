/*
 * Shows the signed-in player's settings as read-only text. Render redirects visitors without a
 * player to the home page; otherwise it lists sound, notifications and language. Changes are made
 * elsewhere: the link to /#/settings/various opens the home page with a hash that app.js turns
 * into a view.
 */
using Microsoft.AspNetCore.Http;
using static BriskWrapper.Site.Web.Html;

namespace BriskWrapper.Site.Web;

/// <summary>The game's settings page (settings/settings); the app opens its own settings over it.</summary>
public static class SettingsPage
{
    public static Task Render(HttpContext http, SiteServices site)
    {
        var page = PageContext.For(http, site);
        if (page.player is null)
        {
            Redirect(http, "/");
            return Task.CompletedTask;
        }
        var player = page.player;
        // Only 1 counts as on; any other stored number reads as off. The result is already
        // escaped, so the markup below inserts it without E.
        string OnOff(int value) => E(value == 1 ? page["various.on"] : page["various.off"]);
        var content = $"""
            <section class="card settings">
              <h1>{E(page["settings.title"])}</h1>
              <p>{E(page["settings.text"])}</p>
              <dl>
                <dt>{E(page["various.sound"])}</dt><dd>{OnOff(player.audio)}</dd>
                <dt>{E(page["various.notifications"])}</dt><dd>{OnOff(player.notification)}</dd>
                <dt>{E(page["various.language"])}</dt><dd>{E(player.lang)}</dd>
              </dl>
              <a class="button ghost" href="/#/settings/various">{E(page["action.moreSettings"])}</a>
              <a class="button" href="/">{E(page["nav.home"])}</a>
            </section>
            """;
        return Send(http, Layout.Page(page, page["settings.title"], content));
    }
}
