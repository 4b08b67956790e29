using Microsoft.AspNetCore.Http;

namespace BriskWrapper.Site.Web;

/// <summary>Pages that only say something: app-only features reached in a plain browser, and not found.</summary>
public static class MessagePages
{
    /// <summary>Shapes the app stops before they load (ads, attribution, review); a plain browser lands here.</summary>
    public static Task AppOnly(HttpContext http, SiteServices site)
    {
        var page = PageContext.For(http, site);
        return Html.Send(http, Layout.Message(page, page["appOnly.title"], page["appOnly.text"]));
    }

    public static Task NotFound(HttpContext http, SiteServices site)
    {
        var page = PageContext.For(http, site);
        return Html.Send(http, Layout.Message(page, page["notFound.title"], page["notFound.text"]), StatusCodes.Status404NotFound);
    }
}
