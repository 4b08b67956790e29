namespace BriskWrapper.Platform.Sdk.Store;

/// <summary>The app's answer to a delivered purchase.</summary>
public enum PurchaseProcessingResult
{
    /// <summary>The purchase is done; the store forgets it.</summary>
    Complete = 0,

    /// <summary>The app confirms it later; until then the store delivers it again at every initialisation.</summary>
    Pending = 1,
}
