using System.Globalization;

namespace BriskWrapper.Platform.Sdk.Store;

/// <summary>
/// Scripts the simulated store: the products it sells, how its initialisation and product fetches
/// end, how long each step takes, and for runs without a person at the window the answer given
/// on the purchase sheet.
/// </summary>
public sealed class StoreSimulation : SimulationRecord<StoreSimulation>
{
    /// <summary>The store's name in the receipts.</summary>
    public string storeName = "GooglePlay";

    /// <summary>The name of the platform the store runs on; "IPhonePlayer" or "OSXPlayer" offer the Apple extras.</summary>
    public string platform = "Android";

    public List<SimulatedProduct> products = [];

    /// <summary>"" succeeds; an <see cref="InitializationFailureReason"/> name fails the initialisation with it.</summary>
    public string initFailure = "";

    /// <summary>"" adds the known products; an <see cref="InitializationFailureReason"/> name fails every fetch with it.</summary>
    public string fetchFailure = "";

    public double initDelaySeconds = 0.3;

    public double fetchDelaySeconds = 0.2;

    /// <summary>Seconds from the start of a purchase to the sheet (or to the scripted answer).</summary>
    public double purchaseDelaySeconds = 0.2;

    /// <summary>
    /// "" asks the user on the purchase sheet; "buy" buys and "cancel" cancels at once; a
    /// <see cref="PurchaseFailureReason"/> name fails the purchase with that reason.
    /// </summary>
    public string answer = "";

    /// <summary>
    /// Answers of the next purchases, consumed in order before <see cref="answer"/>: "ask", "buy",
    /// "cancel", "pending:SECONDS" (the payment is pending and goes through after that time),
    /// "owned" (the player owns it already), "network-error", or a <see cref="PurchaseFailureReason"/> name.
    /// </summary>
    public List<string> answers = [];

    /// <summary>An answer for every purchase of one product, by product id; it comes before <see cref="answers"/>.</summary>
    public Dictionary<string, string> productAnswers = new();

    private readonly Lock _gate = new();

    /// <summary>TrueType font of the sheet; Raylib's built-in font when it cannot be loaded.</summary>
    public string fontFile = "";

    internal SimulatedProduct? Find(string storeSpecificId) => products.FirstOrDefault(p => p.id == storeSpecificId);

    /// <summary>The answer for a purchase of the product: its product rule, else the next scripted answer, else <see cref="answer"/>.</summary>
    internal string NextAnswer(string productId)
    {
        lock (_gate)
        {
            if (productAnswers.TryGetValue(productId, out var rule))
            {
                return rule;
            }
            if (answers.Count > 0)
            {
                var next = answers[0];
                answers.RemoveAt(0);
                return next;
            }
            return answer;
        }
    }

    /// <summary>The price as the store shows it: amount and currency code in the current culture.</summary>
    internal static string PriceText(SimulatedProduct product) =>
        product.price.ToString("0.00", CultureInfo.CurrentCulture) + " " + product.currency;

    /// <summary>The scripted reason, null for none; an unknown text counts as <paramref name="whenUnknown"/>.</summary>
    internal static T? Reason<T>(string? text, T whenUnknown) where T : struct, Enum
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        if (Enum.TryParse<T>(text, ignoreCase: true, out var reason) && Enum.IsDefined(reason))
        {
            return reason;
        }
        Log.Warning("Store simulation: unknown failure reason '" + text + "', using " + whenUnknown);
        return whenUnknown;
    }
}
