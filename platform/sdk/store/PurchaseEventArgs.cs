namespace BriskWrapper.Platform.Sdk.Store;

/// <summary>A purchase the store delivers; its product carries the receipt.</summary>
public sealed class PurchaseEventArgs
{
    internal PurchaseEventArgs(Product purchasedProduct) => this.purchasedProduct = purchasedProduct;

    public Product purchasedProduct { get; }
}
