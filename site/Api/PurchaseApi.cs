using System.Globalization;
using BriskWrapper.Site.Data;
using Microsoft.AspNetCore.Http;

namespace BriskWrapper.Site.Api;

/// <summary>The pack list and the validation of store receipts.</summary>
public sealed class PurchaseApi(SiteServices site)
{
    /// <summary>A JSON array of the pack ids, for the platforms "Android" and "iOS".</summary>
    public Task Packs(HttpContext context)
    {
        var platform = ApiParams.FromQuery(context).Text("platform", 32);
        if (platform is not null && !platform.Equals("Android", StringComparison.OrdinalIgnoreCase) && !platform.Equals("iOS", StringComparison.OrdinalIgnoreCase))
        {
            throw new ApiRefusal(SiteError.InvalidParameter);
        }
        return ApiReply.Json(context, PackCatalog.packs.Select(p => p.id).ToArray());
    }

    /// <summary>
    /// Validates the receipt body of the client (all values strings): the signed-in player's
    /// id, platform 3 or 4, a known pack, the store's name, transaction id (signature) and
    /// payload, a price and an ISO currency (the store's own localised price, not compared with
    /// the site's table); credits the pack once per transaction.
    /// </summary>
    public async Task Verify(HttpContext context)
    {
        var p = await ApiParams.FromBodyAsync(context);
        var id = p.RequiredLong("id_user");
        var platform = p.RequiredText("platform", 4);
        var pack = PackCatalog.Find(p.RequiredText("pack", 64)) ?? throw new ApiRefusal(SiteError.UnknownPack);
        var store = p.RequiredText("store", 64);
        var transactionId = p.RequiredText("signature", 512);
        var payload = p.RequiredText("payload", 16384);
        var price = p.RequiredText("retail_price", 32);
        var currency = p.RequiredText("currency", 8);
        var restore = p.Text("is_restoreTrans", 8) ?? "False";
        if (SessionCookie.RequirePlayer(context, site) != id)
        {
            throw new ApiRefusal(SiteError.NotSignedIn);
        }
        if (platform is not ("3" or "4")
            || !IsPrice(price)
            || currency.Length != 3 || !currency.All(char.IsAsciiLetterUpper)
            || !bool.TryParse(restore, out var isRestore))
        {
            throw new ApiRefusal(SiteError.InvalidParameter);
        }
        var outcome = await site.purchases.CreditAsync(new PurchaseRecord(store, transactionId, id, pack.id, price, currency, payload, isRestore), pack);
        await (outcome == CreditOutcome.DuplicateTransaction
            ? ApiReply.Refuse(context, SiteError.DuplicateTransaction)
            : ApiReply.Ok(context));
    }

    /// <summary>A non-negative decimal written with a point or, as some cultures do, a comma.</summary>
    private static bool IsPrice(string text) =>
        decimal.TryParse(text.Replace(',', '.'), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) && value >= 0;
}
