namespace BriskWrapper.Platform.Sdk.Store;

/// <summary>What the store tells about a product in the user's country: title, price and currency.</summary>
public sealed class ProductMetadata
{
    internal ProductMetadata(string localizedTitle, decimal localizedPrice, string localizedPriceString, string isoCurrencyCode)
    {
        this.localizedTitle = localizedTitle;
        this.localizedPrice = localizedPrice;
        this.localizedPriceString = localizedPriceString;
        this.isoCurrencyCode = isoCurrencyCode;
    }

    public string localizedTitle { get; }

    /// <summary>The price as a number, without currency.</summary>
    public decimal localizedPrice { get; }

    /// <summary>The price as the store shows it, currency included.</summary>
    public string localizedPriceString { get; }

    /// <summary>ISO 4217 code of the price's currency.</summary>
    public string isoCurrencyCode { get; }
}
