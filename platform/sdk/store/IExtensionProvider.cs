namespace BriskWrapper.Platform.Sdk.Store;

/// <summary>The store-specific extras of the initialised store.</summary>
public interface IExtensionProvider
{
    /// <summary>The extension of that kind: <see cref="IGooglePlayStoreExtensions"/> or <see cref="IAppleExtensions"/>.</summary>
    T GetExtension<T>() where T : class;
}
