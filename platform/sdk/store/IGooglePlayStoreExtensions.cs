namespace BriskWrapper.Platform.Sdk.Store;

/// <summary>Extras of the Android store.</summary>
public interface IGooglePlayStoreExtensions
{
    /// <summary>An opaque id of the buyer's account, attached to later purchases for the store's fraud checks.</summary>
    void SetObfuscatedAccountId(string accountId);
}
