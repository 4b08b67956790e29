namespace BriskWrapper.Platform.Sdk.Store;

/// <summary>What the store tells the app. Every call arrives on the main thread, after the call that caused it has returned.</summary>
public interface IStoreListener
{
    void OnInitializeFailed(InitializationFailureReason reason);

    /// <summary>A purchase is delivered: just bought, or left unconfirmed by an earlier run.</summary>
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchase);

    void OnPurchaseFailed(Product product, PurchaseFailureReason reason);

    void OnInitialized(IStoreController controller, IExtensionProvider extensions);
}
