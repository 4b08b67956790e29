/*
 * Shows the outcome of the latest rewarded video. Render reads the player's last reward, the clock
 * and today's video count, then picks a headline for a fresh reward or for none. It only reads:
 * the coins shown as total are those the player already has.
 */
using Microsoft.AspNetCore.Http;
using static BriskWrapper.Site.Web.Html;

namespace BriskWrapper.Site.Web;

/// <summary>The page the app loads after a rewarded video: the coins just granted and the new total.</summary>
public static class RewardPage
{
    /// <summary>A reward older than this is no longer "just granted".</summary>
    private const long FreshSeconds = 15 * 60;

    public static Task Render(HttpContext http, SiteServices site)
    {
        var page = PageContext.For(http, site);
        if (page.player is null)
        {
            Redirect(http, "/");
            return Task.CompletedTask;
        }
        var player = page.player;
        var last = site.videos.LastReward(player.id_user);
        var now = site.clock.GetUtcNow().ToUnixTimeSeconds();
        // The limit of 900 seconds is inclusive: a reward that ended at 1000 still shows at 1900
        // but not at 1901. The cast lets the conditional yield null for an old or missing reward.
        var granted = last is { } reward && now - reward.endedAt <= FreshSeconds ? reward.coins : (long?)null;
        // Max keeps the number from going negative: with a limit of 5 and 6 videos watched it
        // shows 0.
        var left = Math.Max(0, site.options.dailyVideoLimit - site.videos.WatchedToday(player.id_user));
        var headline = granted is { } coins
            ? $"<p class=\"granted\" data-testid=\"granted\">+{E(page.text.Number(coins))}</p><h1>{E(page.text.Format("reward.granted", page.text.Number(coins)))}</h1>"
            : $"<h1>{E(page["reward.title"])}</h1><p>{E(page["reward.none"])}</p>";
        var content = $"""
            <section class="card reward">
              <div class="burst">{Crest.Svg(88)}</div>
              {headline}
              <p class="big-coins"><span class="coin"></span>{E(page.text.Format("reward.total", page.text.Number(player.coins)))}</p>
              <p class="hint">{E(page.text.Format("reward.left", left))}</p>
              <a class="button" href="/">{E(page["nav.home"])}</a>
            </section>
            """;
        return Send(http, Layout.Page(page, page["reward.title"], content, bodyClass: "reward-page"));
    }
}
