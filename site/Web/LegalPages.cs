/*
 * Serves three legal texts through one shared method, which differs per page only in the text key.
 */
using Microsoft.AspNetCore.Http;

namespace BriskWrapper.Site.Web;

/// <summary>Privacy policy, terms of service (license) and game rules.</summary>
public static class LegalPages
{
    public static Task Privacy(HttpContext http, SiteServices site) => Legal(http, site, "legal.privacy");

    public static Task License(HttpContext http, SiteServices site) => Legal(http, site, "legal.license");

    public static Task Rules(HttpContext http, SiteServices site) => Legal(http, site, "legal.rules");

    private static Task Legal(HttpContext http, SiteServices site, string key)
    {
        // The key names the heading and key plus ".body" the paragraph, so "legal.rules" also
        // needs a "legal.rules.body" text; a missing one shows as its key.
        var page = PageContext.For(http, site);
        return Html.Send(http, Layout.Message(page, page[key], page[key + ".body"]));
    }
}
