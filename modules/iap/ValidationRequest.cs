using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using BriskWrapper.Platform.Sdk.Store;

namespace Modules;

/// <summary>The body of a receipt validation request and the reading of the server's verdict.</summary>
public static class ValidationRequest
{
    public const string failureLine = "[InAppPurchase] Validation Request failed: $";

    /// <summary>
    /// The JSON object the server checks, all values strings, in the server's order. Throws
    /// <see cref="FormatException"/> when the purchase has no readable receipt.
    /// </summary>
    public static JsonObject Body(Product purchase, string id_user)
    {
        ArgumentNullException.ThrowIfNull(purchase);
        var receipt = Receipt.Parse(purchase.receipt);
        return new JsonObject
        {
            ["id_user"] = id_user,
            ["platform"] = ((int)Platform.Android).ToString(CultureInfo.InvariantCulture),
            ["pack"] = purchase.definition.id,
            ["store"] = receipt.Store,
            ["signature"] = receipt.TransactionID,
            ["payload"] = receipt.Payload,
            ["retail_price"] = RetailPrice(purchase),
            ["currency"] = purchase.metadata.isoCurrencyCode,
            ["is_restoreTrans"] = bool.FalseString,
        };
    }

    /// <summary>
    /// The product's price as the site reads it: a decimal with a point, whatever the player's
    /// language writes ("1.99", never "1,99").
    /// </summary>
    public static string RetailPrice(Product purchase) =>
        purchase.metadata.localizedPrice.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The member "result" of the answer as a boolean: true or false, a text "true" or "false"
    /// (any case), or a number (0 is false). Throws <see cref="FormatException"/> otherwise.
    /// </summary>
    public static bool Verdict(JsonElement answer)
    {
        if (answer.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("The validation answer is not a JSON object");
        }
        if (!answer.TryGetProperty("result", out var result))
        {
            throw new FormatException("The validation answer has no result");
        }
        switch (result.ValueKind)
        {
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            case JsonValueKind.String when bool.TryParse(result.GetString(), out var parsed):
                return parsed;
            case JsonValueKind.Number when result.TryGetDecimal(out var number):
                return number != 0;
            default:
                throw new FormatException("The validation result " + result.GetRawText() + " is not a boolean");
        }
    }
}
