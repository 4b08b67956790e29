using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Attribution;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Modules;

namespace BriskWrapper.Tests.Backend;

/// <summary>
/// A fresh device for one test: an empty temporary data directory, and no held consent record,
/// account store, legacy preferences, attribution state or shared API client.
/// </summary>
public sealed class BackendScope : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly string _previous = DataDirectory.path;

    public BackendScope()
    {
        DataDirectory.path = _folder.path;
        Forget();
    }

    public string dataPath => _folder.path;

    /// <summary>Where the account store's file lies.</summary>
    public static string accountsFile =>
        Path.Combine(PersistentStorage.dataPath, Accounts.accountsFileName + PersistentStorage.extension);

    /// <summary>Writes a preferences file of the previous client into shared_prefs/.</summary>
    public void WritePrefs(string fileName, string xml)
    {
        var folder = Path.Combine(_folder.path, SharedPrefs.folderName);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, fileName + ".xml"), xml);
    }

    public void Dispose()
    {
        Forget();
        DataDirectory.path = _previous;
        _folder.Dispose();
    }

    private static void Forget()
    {
        Consent.Forget();
        Accounts.Forget();
        SharedPreferences.Reset();
        AppsFlyer.instance.Reset();
        AttributionSdk.Reset();
        ServerApi.createHandler = BriskWrapper.Platform.Http.HttpStack.CreateHandler;
        ServerApi.Reinitialize(null);
    }
}
