/*
 * Builds the home page as one HTML string from a PageContext. Render returns the sign-in card when
 * there is no player; otherwise it joins the cards of the home view with two hidden views, for
 * purchases and further settings. A browser does not send the hash to the server, so all three
 * views have to be in the one response. The group methods mostly fill Section with Tile links,
 * while Shop lists the PackCatalog. AccountPages.SignIn calls Render as well, passing the error to
 * show.
 */
using BriskWrapper.Site.Data;
using static BriskWrapper.Site.Web.Html;

namespace BriskWrapper.Site.Web;

/// <summary>
/// The club's home page. Signed in it shows the player and reaches every native feature by its
/// URL shape; its hash views are the purchase-finished page (#/premium/purchased) and the
/// further settings (#/settings/various). Signed out it offers the sign-in form.
/// </summary>
public static class HomePage
{
    public static string Render(PageContext page, string? error = null)
    {
        // The error is used in this branch only; for a signed-in player it is ignored.
        if (page.player is null)
        {
            return Layout.Page(page, page["signin.title"], SignIn(page, error));
        }
        var player = page.player;
        // The home view alone starts visible. Each data-view equals its hash without the leading
        // #/, so the tile to /#/settings/various and the section settings/various have to be
        // renamed together.
        var content = $"""
            <section data-view="home" class="view">
            {ClubCard(page, player)}
            {Scoreboard(page)}
            {Rewards(page, player)}
            {Club(page, player)}
            {Shop(page)}
            {Account(page)}
            </section>
            <section data-view="premium/purchased" class="view" hidden>{Purchased(page, player)}</section>
            <section data-view="settings/various" class="view" hidden>{Various(page, player)}</section>
            """;
        return Layout.Page(page, page["section.club"], content, bodyClass: "home");
    }

    /// <summary>
    /// The field names email and password are the ones AccountPages.SignIn reads, so renaming one
    /// here breaks sign-in. On a plain visit error is null and no alert paragraph is written.
    /// </summary>
    private static string SignIn(PageContext page, string? error) => $"""
            <section class="card hero">
              {Crest.Svg(96)}
              <h1>{E(page["signin.title"])}</h1>
              <p>{E(page["signin.text"])}</p>
              {(error is null ? "" : $"<p class=\"error\" role=\"alert\">{E(error)}</p>")}
              <form method="post" action="/signin" class="signin">
                <label>{E(page["signin.email"])}<input type="email" name="email" autocomplete="username" required></label>
                <label>{E(page["signin.password"])}<input type="password" name="password" autocomplete="current-password" required></label>
                <button type="submit" class="button">{E(page["signin.submit"])}</button>
              </form>
              <p class="hint">{E(page["signin.demo"])}</p>
            </section>
        """;

    /// <summary>
    /// The coin figure has a span of its own, apart from the word after it, so that it can be
    /// picked out by its data-testid. The premium pill is left out unless IsPremium holds.
    /// </summary>
    private static string ClubCard(PageContext page, Player player) => $"""
            <section class="card club">
              {Crest.Svg(72)}
              <div class="club-text">
                <h1 data-testid="player-name">{E(player.name)}</h1>
                <p class="tagline">{E(page["site.tagline"])}</p>
                <p class="badges">
                  <span class="pill level">{E(page.text.Format("player.level", player.level))}</span>
                  <span class="pill coins"><span class="coin"></span><span data-testid="player-coins">{E(page.text.Number(player.coins))}</span> {E(page["player.coins"])}</span>
                  {(IsPremium(page, player) ? $"<span class=\"pill premium\">★ {E(page["player.premium"])}</span>" : "")}
                </p>
              </div>
            </section>
        """;

    /// <summary>
    /// Teams, score and form letters are fixed text, the same for every player; only the captions
    /// come from the page's texts.
    /// </summary>
    private static string Scoreboard(PageContext page) => $"""
            <section class="card scoreboard">
              <p class="caption">{E(page["club.lastMatch"])}</p>
              <div class="score">
                <span class="team">Briskfield FC</span>
                <span class="digits"><b>2</b><i>:</i><b>1</b></span>
                <span class="team">Riverside Rovers</span>
              </div>
              <p class="form">{E(page["club.form"])} <span class="w">W</span><span class="w">W</span><span class="d">D</span><span class="l">L</span><span class="w">W</span></p>
              <p class="caption">{E(page.text.Format("club.nextMatch", "Northgate United"))}</p>
            </section>
        """;

    private static string Rewards(PageContext page, Player player)
    {
        // Clamped so that the hint never shows a negative number: with a daily limit of 5 and 6
        // viewings counted today, 0 are left.
        var left = Math.Max(0, page.site.options.dailyVideoLimit - page.site.videos.WatchedToday(player.id_user));
        // The two video tiles open the same path and differ only in the place parameter, and so do
        // the two interstitial tiles; the last argument is what tells them apart in data-action.
        return Section(page["section.rewards"],
            Tile("/actionVideoAds/video", "play", page["action.video"], page.text.Format("action.video.hint", page.site.options.videoRewardCoins, left), "video"),
            Tile("/actionVideoAds/video?place=shop", "cart", page["action.videoShop"], page["action.videoShop.hint"], "video-shop"),
            Tile("/interstitialVideo", "pause", page["action.interstitial"], page["action.interstitial.hint"], "interstitial"),
            Tile("/interstitialVideo?place=home", "home", page["action.interstitialHome"], page["action.interstitialHome.hint"], "interstitial-home"));
    }

    /// <summary>
    /// The level-up tile writes the player's present level into both the address and the hint, so
    /// the two agree.
    /// </summary>
    private static string Club(PageContext page, Player player) => Section(page["section.club"],
        Tile("/task/training", "ball", page["action.training"], page["action.training.hint"], "training"),
        Tile("/live/index", "goal", page["action.live"], page["action.live.hint"], "live"),
        Tile($"/appsFlyerEvent?source=home&eventName=level_up&level={player.level}", "party", page["action.levelUp"], page.text.Format("action.levelUp.hint", player.level), "level-up"),
        Tile("/api/inAppReview", "star", page["action.review"], page["action.review.hint"], "review"));

    private static string Shop(PageContext page)
    {
        // Cards follow the order of the catalogue. The two links of a card lead to OfferPage by
        // its two address forms, for example ?pack=coins_small and
        // /pack:coins_small/offer:summer/. The Czech name is used for the code cs and the English
        // one for any other code.
        var cards = string.Concat(PackCatalog.packs.Select(pack => $"""
                <div class="pack" data-pack="{E(pack.id)}">
                  <h3>{E(page.text.code == "cs" ? pack.nameCs : pack.nameEn)}</h3>
                  <p>{E(OfferPage.Contents(page, pack))}</p>
                  <p class="price">{E(page.text.Price(pack.price, pack.currency))}</p>
                  <a class="button" href="/IndividualOffer?pack={E(pack.id)}">{E(page["action.buy"])}</a>
                  <a class="button ghost" href="/IndividualOffer/pack:{E(pack.id)}/offer:summer/">{E(page["action.offer"])}</a>
                </div>
            """));
        return $"""
            <section class="group">
              <h2>{E(page["section.shop"])}</h2>
              <div class="packs">{cards}</div>
            </section>
            """;
    }

    /// <summary>
    /// The push test has no address to open, so it is a hand-written button and not a Tile. The
    /// texts for its three outcomes travel in data attributes, already in the page's language,
    /// where a script can read them.
    /// </summary>
    private static string Account(PageContext page) => Section(page["section.account"],
        Tile("/settings/settings", "gear", page["action.settings"], null, "settings"),
        Tile("/#/settings/various", "menu", page["action.moreSettings"], null, "more-settings"),
        Tile("/action/agreeOOU", "shield", page["action.consent"], null, "consent"),
        Tile("/actionVideoAds/RedirectVideo", "trophy", page["action.rewards"], null, "rewards"),
        Tile("/#/premium/purchased", "receipt", page["action.purchases"], null, "purchases"),
        $"""<button type="button" class="tile" id="push-test" data-sent="{E(page["push.sent"])}" data-none="{E(page["push.noDevice"])}" data-failed="{E(page["push.failed"])}"><span class="icon">{Icons.Svg("bell")}</span><span class="label">{E(page["action.push"])}</span></button>""",
        Tile("/logout", "power", page["action.logout"], null, "logout"));

    private static string Purchased(PageContext page, Player player)
    {
        // Find returns null for a null id and also for an id that is not in the catalogue, so a
        // player whose last pack has been removed from the list sees the text for no purchase.
        var last = PackCatalog.Find(page.site.purchases.LastPack(player.id_user));
        var text = last is null
            ? page["purchased.none"]
            : page.text.Format("purchased.text", page.text.code == "cs" ? last.nameCs : last.nameEn);
        return $"""
            <div class="card message">
              <h1>{E(page["purchased.title"])}</h1>
              <p data-testid="purchased">{E(text)}</p>
              <p class="big-coins"><span class="coin"></span>{E(page.text.Number(player.coins))}</p>
              <a class="button" href="/#/">{E(page["nav.home"])}</a>
            </div>
            """;
    }

    private static string Various(PageContext page, Player player)
    {
        // These settings are integers, and only 1 reads as on.
        string OnOff(int value) => E(value == 1 ? page["various.on"] : page["various.off"]);
        // The chip matching the language this page was rendered in is marked active; with a code
        // other than en or cs neither is. Sound and notifications are displayed here but have no
        // control, and a player with a null email is shown as a guest beside the id.
        return $"""
            <div class="card settings">
              <h1>{E(page["various.title"])}</h1>
              <dl>
                <dt>{E(page["various.language"])}</dt>
                <dd class="languages">
                  <button type="button" class="chip{(page.text.code == "en" ? " active" : "")}" data-lang="en">English</button>
                  <button type="button" class="chip{(page.text.code == "cs" ? " active" : "")}" data-lang="cs">Čeština</button>
                </dd>
                <dt>{E(page["various.sound"])}</dt><dd>{OnOff(player.audio)}</dd>
                <dt>{E(page["various.notifications"])}</dt><dd>{OnOff(player.notification)}</dd>
                <dt>{E(page["various.account"])}</dt><dd>#{player.id_user} · {E(player.email ?? page["various.guest"])}</dd>
              </dl>
              <a class="button" href="/#/">{E(page["nav.home"])}</a>
            </div>
            """;
    }

    /// <summary>
    /// Compares Unix seconds, and strictly: with premium_until at 1000 the player is premium at 999
    /// and no longer at 1000. The time comes from the site's clock, so a substituted TimeProvider
    /// governs this too.
    /// </summary>
    private static bool IsPremium(PageContext page, Player player) =>
        player.premium_until > page.site.clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// The tiles are joined and inserted as they stand, so each must already be finished HTML, as
    /// Tile returns it.
    /// </summary>
    private static string Section(string title, params string[] tiles) => $"""
            <section class="group">
              <h2>{E(title)}</h2>
              <div class="tiles">{string.Concat(tiles)}</div>
            </section>
        """;

    /// <summary>
    /// The id goes into data-action as it stands, so pass a literal, as the callers here do, and
    /// not text from outside. The icon is a name for Icons.Svg. A null hint leaves out the whole
    /// hint span, as for the links of the account group.
    /// </summary>
    private static string Tile(string href, string icon, string label, string? hint, string id) => $"""
        <a class="tile" href="{E(href)}" data-action="{id}"><span class="icon">{Icons.Svg(icon)}</span><span class="label">{E(label)}</span>{(hint is null ? "" : $"<span class=\"hint\">{E(hint)}</span>")}</a>
        """;
}
