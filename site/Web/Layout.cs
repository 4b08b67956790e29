/*
 * Wraps page content in the shared HTML document. Page code builds its own section and passes it
 * to Page, which adds the header, footer, toast box and scripts. Message builds a simple section
 * first and then goes through Page too. Titles and message text are escaped here, so callers pass
 * them as plain text; content and extra go in as raw markup and must already be escaped.
 */
using static BriskWrapper.Site.Web.Html;

namespace BriskWrapper.Site.Web;

/// <summary>The frame of every page: top bar with crest, coins and level, the content, the legal links.</summary>
public static class Layout
{
    /// <summary>
    /// script is a file name under /static/, and bodyClass goes straight into the class attribute;
    /// both are written unescaped, so they should be constants from code.
    /// </summary>
    public static string Page(PageContext page, string title, string content, string? script = null, string bodyClass = "")
    {
        var player = page.player;
        // Without a signed-in player the status block is empty, and the top bar shows only the
        // brand link.
        var status = player is null
            ? ""
            : $"""
              <div class="status">
                <span class="pill level" data-testid="level">{E(page.text.Format("player.level", player.level))}</span>
                <span class="pill coins" data-testid="coins"><span class="coin"></span>{E(page.text.Number(player.coins))}</span>
              </div>
              """;
        // app.js comes first on each page and the page's own script second. Both tags stand at the
        // end of the body, so elements such as the toast box and the canvas already exist when the
        // scripts run.
        var scripts = "<script src=\"/static/app.js\"></script>" + (script is null ? "" : $"<script src=\"/static/{script}\"></script>");
        return $"""
            <!doctype html>
            <html lang="{page.text.code}">
            <head>
              <meta charset="utf-8">
              <meta name="viewport" content="width=device-width, initial-scale=1">
              <title>Briskfield – {E(title)}</title>
              <link rel="stylesheet" href="/static/app.css">
            </head>
            <body class="{bodyClass}">
              <div class="phone">
                <header class="topbar">
                  <a class="brand" href="/">{Crest.Svg(34, "crest-small")}<span>Briskfield</span></a>
                  {status}
                </header>
                <main>
            {content}
                </main>
                <footer class="legal">
                  <a href="/privacy-policy">{E(page["legal.privacy"])}</a>
                  <a href="/license">{E(page["legal.license"])}</a>
                  <a href="/game-rules">{E(page["legal.rules"])}</a>
                </footer>
              </div>
              <div class="toast" id="toast" role="status" aria-live="polite"></div>
              {scripts}
            </body>
            </html>
            """;
    }

    /// <summary>A simple page: a heading card with paragraphs and a link back to the club.</summary>
    public static string Message(PageContext page, string title, string text, string? extra = null) => Page(page, title, $"""
            <section class="card message">
              <h1>{E(title)}</h1>
              <p>{E(text)}</p>
              {extra}
              <a class="button" href="/">{E(page["nav.home"])}</a>
            </section>
        """);
}
