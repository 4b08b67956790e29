/*
 * Shows the player's choice on personalised ads and stores a new one. Render draws the page with
 * two submit buttons; Save writes the choice to the player's allow_personalization and redirects
 * back to Render, so a reload repeats a GET and not the post. Both send a visitor without a player
 * to the home page.
 */
using Microsoft.AspNetCore.Http;
using static BriskWrapper.Site.Web.Html;

namespace BriskWrapper.Site.Web;

/// <summary>
/// The data-consent page (action/agreeOOU): the player allows or refuses personalised ads; the
/// app reads the choice back through getGdprStatus whenever this page has loaded.
/// </summary>
public static class ConsentPage
{
    public static Task Render(HttpContext http, SiteServices site)
    {
        var page = PageContext.For(http, site);
        if (page.player is null)
        {
            Redirect(http, "/");
            return Task.CompletedTask;
        }
        // Only 1 counts as allowed; any other stored value is shown as refused.
        var allowed = page.player.allowPersonalization == 1;
        // The key's presence is enough; its value is not read.
        var saved = http.Request.Query.ContainsKey("saved") ? $"<p class=\"saved\" role=\"status\">{E(page["consent.saved"])}</p>" : "";
        var content = $"""
            <section class="card consent">
              <h1>{E(page["consent.title"])}</h1>
              <p>{E(page["consent.text"])}</p>
              <p data-testid="consent-state">{E(page.text.Format("consent.current", allowed ? page["consent.allowed"] : page["consent.denied"]))}</p>
              {saved}
              <form method="post" action="/action/agreeOOU">
                <button class="button" name="allow" value="1" type="submit">{E(page["consent.allow"])}</button>
                <button class="button ghost" name="allow" value="0" type="submit">{E(page["consent.deny"])}</button>
              </form>
              <a class="button ghost" href="/">{E(page["nav.home"])}</a>
            </section>
            """;
        return Send(http, Layout.Page(page, page["consent.title"], content));
    }

    public static async Task Save(HttpContext http, SiteServices site)
    {
        var id = Api.SessionCookie.Player(http, site);
        // Checked before the form is read: without a player there is no row to update, and a body
        // of another type would make ReadFormAsync throw.
        if (id is null || !http.Request.HasFormContentType)
        {
            Redirect(http, "/");
            return;
        }
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        // The two buttons send 1 or 0. Anything else, a missing field included, becomes null and
        // leaves the stored choice as it was.
        var allow = form["allow"].ToString() switch
        {
            "1" => 1,
            "0" => 0,
            _ => (int?)null,
        };
        if (allow is { } value)
        {
            await site.players.SetAsync(id.Value, "allow_personalization", value);
        }
        Redirect(http, "/action/agreeOOU?saved=1");
    }
}
