namespace BriskWrapper.Platform.Sdk.Store;

/// <summary>A delivered purchase that the app has not confirmed yet, as the store keeps it.</summary>
public sealed class PendingPurchase
{
    public string productId = "";

    public string transactionId = "";

    public string receipt = "";

    /// <summary>When it was bought, in seconds since 1970-01-01 UTC.</summary>
    public long purchaseTime;
}
