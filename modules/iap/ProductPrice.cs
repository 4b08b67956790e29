namespace Modules;

/// <summary>A product's price as the store shows it, and its currency.</summary>
public sealed class ProductPrice
{
    public ProductPrice(string price, string currency)
    {
        this.price = price;
        this.currency = currency;
    }

    /// <summary>The store's localised price text.</summary>
    public string price;

    /// <summary>ISO 4217 code.</summary>
    public string currency;
}
