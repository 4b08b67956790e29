namespace BriskWrapper.Platform.Sdk.Store;

/// <summary>The initialised store: its products, buying, confirming, and adding products.</summary>
public interface IStoreController
{
    ProductCollection products { get; }

    /// <summary>Starts a purchase; the outcome arrives at the listener.</summary>
    void InitiatePurchase(Product product);

    /// <summary>Confirms the product's delivered purchase, so that the store forgets it.</summary>
    void ConfirmPendingPurchase(Product product);

    /// <summary>Adds products to the catalogue; <paramref name="failed"/> gets the reason when none could be added.</summary>
    void FetchAdditionalProducts(IReadOnlyCollection<ProductDefinition> products, Action succeeded, Action<InitializationFailureReason> failed);
}
