/*
 * Renders the markup of two minigames, with the play itself left to a script in the browser. Each
 * method builds a section in the player's language and passes it to Layout.Page with the script's
 * file name. Neither requires a signed-in player.
 */
using Microsoft.AspNetCore.Http;
using static BriskWrapper.Site.Web.Html;

namespace BriskWrapper.Site.Web;

/// <summary>The minigames: a penalty shoot-out (live/index) and an animated training drill (task/training).</summary>
public static class MinigamePages
{
    public static Task Live(HttpContext http, SiteServices site)
    {
        var page = PageContext.For(http, site);
        // live.js finds the canvas and both counters by the ids pitch, goals and shots, and its
        // drawing uses fixed coordinates that suit a 500 by 420 canvas. The "/5" has to match the
        // five-shot limit in that script.
        var content = $"""
            <section class="card minigame">
              <h1>{E(page["live.title"])}</h1>
              <p>{E(page["live.text"])}</p>
              <canvas id="pitch" width="500" height="420" data-again="{E(page["live.again"])}"></canvas>
              <p class="scoreline"><span>{E(page["live.score"])}: <b id="goals">0</b></span><span>{E(page["live.shots"])}: <b id="shots">0</b>/5</span></p>
              <a class="button ghost" href="/">{E(page["nav.home"])}</a>
            </section>
            """;
        return Send(http, Layout.Page(page, page["live.title"], content, "live.js", "minigame"));
    }

    public static Task Training(HttpContext http, SiteServices site)
    {
        var page = PageContext.For(http, site);
        // Spreads five cones evenly across the drill: i from 0 to 4 gives left offsets of 12, 31,
        // 50, 69 and 88 percent.
        var cones = string.Concat(Enumerable.Range(0, 5).Select(i => $"<span class=\"cone\" style=\"left:{12 + i * 19}%\"></span>"));
        var content = $"""
            <section class="card minigame">
              <h1>{E(page["training.title"])}</h1>
              <p>{E(page["training.text"])}</p>
              <div class="drill" id="drill">
                {cones}
                <span class="runner"><span class="ball"></span></span>
              </div>
              <p class="scoreline"><span>{E(page["training.reps"])}: <b id="reps">0</b></span></p>
              <a class="button" href="/">{E(page["training.finish"])}</a>
            </section>
            """;
        return Send(http, Layout.Page(page, page["training.title"], content, "training.js", "minigame"));
    }
}
