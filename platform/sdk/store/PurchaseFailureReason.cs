namespace BriskWrapper.Platform.Sdk.Store;

/// <summary>Why a purchase did not happen.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable = 0,

    /// <summary>Another purchase is in progress at the store.</summary>
    ExistingPurchasePending = 1,

    ProductUnavailable = 2,
    SignatureInvalid = 3,
    UserCancelled = 4,
    PaymentDeclined = 5,

    /// <summary>The product is bought already and that purchase is not confirmed yet.</summary>
    DuplicateTransaction = 6,

    Unknown = 7,
}
