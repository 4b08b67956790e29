namespace BriskWrapper.Platform.Sdk.Store;

/// <summary>Why the store could not be initialised.</summary>
public enum InitializationFailureReason
{
    /// <summary>Purchasing is switched off on the device or the store cannot be reached.</summary>
    PurchasingUnavailable = 0,

    /// <summary>None of the catalogue's products is sold by the store.</summary>
    NoProductsAvailable = 1,

    /// <summary>The store does not know the app.</summary>
    AppNotKnown = 2,
}
