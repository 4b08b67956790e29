using System.Text.Json;

namespace Modules;

#pragma warning disable IDE1006 // the receipt's JSON keys

/// <summary>The store's receipt of a purchase, decoded from the receipt text (a JSON object with these members).</summary>
public sealed class Receipt
{
    /// <summary>The store's name.</summary>
    public string Store = "";

    /// <summary>The store's transaction id.</summary>
    public string TransactionID = "";

    /// <summary>The store's own purchase data.</summary>
    public string Payload = "";

    /// <summary>Decodes a receipt text; throws <see cref="FormatException"/> for anything but a JSON object with the three members.</summary>
    public static Receipt Parse(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            throw new FormatException("The purchase has no receipt");
        }
        Receipt? receipt;
        try
        {
            receipt = JsonSerializer.Deserialize(text, IapJson.Default.Receipt);
        }
        catch (JsonException e)
        {
            throw new FormatException("The receipt is not a JSON object: " + e.Message, e);
        }
        if (receipt is null || string.IsNullOrEmpty(receipt.Store) || string.IsNullOrEmpty(receipt.TransactionID) || receipt.Payload is null)
        {
            throw new FormatException("The receipt lacks its store, transaction id or payload");
        }
        return receipt;
    }
}
