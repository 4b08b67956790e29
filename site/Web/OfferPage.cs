/*
 * Renders the offer for one pack named in the URL. Render has Parse read the pack id and offer
 * name, looks the pack up in PackCatalog, and answers 404 with a message page when there is none.
 * For a known pack it shows name, contents and price in the page's language. The section carries
 * the pack id in data-pack.
 */
using Microsoft.AspNetCore.Http;
using static BriskWrapper.Site.Web.Html;

namespace BriskWrapper.Site.Web;

/// <summary>
/// Offer pages of both shapes: /IndividualOffer?pack=ID and /IndividualOffer/pack:ID/offer:NAME/.
/// The app buys the named pack when the page has loaded.
/// </summary>
public static class OfferPage
{
    public static Task Render(HttpContext http, SiteServices site)
    {
        var page = PageContext.For(http, site);
        var (packId, offer) = Parse(http.Request.Path.Value ?? "", http.Request.Query["pack"].ToString());
        var pack = PackCatalog.Find(packId);
        if (pack is null)
        {
            return Send(http, Layout.Message(page, page["offer.title"], page["offer.unknown"]), StatusCodes.Status404NotFound);
        }
        // Pack names come from the pack itself rather than from SiteText, so the language is
        // chosen here: Czech for code "cs", English otherwise.
        var name = page.text.code == "cs" ? pack.nameCs : pack.nameEn;
        var content = $"""
            <section class="card offer" data-pack="{E(pack.id)}">
              <p class="caption">{E(offer is null ? page["offer.title"] : page.text.Format("offer.special", offer))}</p>
              <h1>{E(name)}</h1>
              <div class="chest"><span class="coin big"></span><span class="coin big"></span><span class="coin big"></span></div>
              <p class="contents">{E(Contents(page, pack))}</p>
              <p class="price" data-testid="price">{E(page.text.Price(pack.price, pack.currency))}</p>
              <p class="hint">{E(page["offer.buyHint"])}</p>
              <a class="button" href="/">{E(page["nav.home"])}</a>
            </section>
            """;
        return Send(http, Layout.Page(page, name, content));
    }

    /// <summary>What a pack holds, as one line of text.</summary>
    public static string Contents(PageContext page, Pack pack) =>
        page.text.Format("offer.contains", page.text.Number(pack.coins))
        + (pack.premiumDays > 0 ? " + " + page.text.Format("offer.premium", pack.premiumDays) : "");

    /// <summary>The pack id and offer name of an offer URL's path, or of its query.</summary>
    public static (string? pack, string? offer) Parse(string path, string queryPack)
    {
        // The query value is only a starting point; a pack segment in the path replaces it.
        string? pack = queryPack.Length > 0 ? queryPack : null;
        string? offer = null;
        // Segments may come in any order, and the last one of a kind wins. The path
        // /IndividualOffer/pack:p1/offer:Summer/ gives ("p1", "Summer"), while /IndividualOffer
        // with the query value p1 gives ("p1", null). Prefixes match in lower case only, and
        // unknown segments are skipped.
        foreach (var segment in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (segment.StartsWith("pack:", StringComparison.Ordinal))
            {
                pack = segment["pack:".Length..];
            }
            else if (segment.StartsWith("offer:", StringComparison.Ordinal))
            {
                offer = segment["offer:".Length..];
            }
        }
        return (pack, offer);
    }
}
