namespace BriskWrapper.Platform.Sdk.Store;

/// <summary>
/// A product as the store knows it. While a purchase of it is being delivered it carries that
/// purchase's receipt and transaction id.
/// </summary>
public sealed class Product
{
    internal Product(ProductDefinition definition, ProductMetadata metadata, bool availableToPurchase)
    {
        this.definition = definition;
        this.metadata = metadata;
        this.availableToPurchase = availableToPurchase;
    }

    public ProductDefinition definition { get; }

    public ProductMetadata metadata { get; }

    /// <summary>False for a catalogue product the store does not sell.</summary>
    public bool availableToPurchase { get; }

    /// <summary>
    /// The receipt of the purchase last delivered: a JSON object with the members "Store",
    /// "TransactionID" and "Payload"; null before any.
    /// </summary>
    public string? receipt { get; internal set; }

    public string? transactionID { get; internal set; }

    public bool hasReceipt => receipt is not null;
}
