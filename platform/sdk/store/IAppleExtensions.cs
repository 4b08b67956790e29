namespace BriskWrapper.Platform.Sdk.Store;

/// <summary>Extras of the Apple stores.</summary>
public interface IAppleExtensions
{
    /// <summary>Asks the store to deliver earlier transactions again; the callback tells whether the request went through.</summary>
    void RestoreTransactions(Action<bool> done);
}
