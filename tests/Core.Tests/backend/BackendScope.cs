using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Modules;

namespace BriskWrapper.Tests.Backend;

/// <summary>
/// A fresh device for one test: a new run of the client on an empty temporary data directory,
/// and no held consent record, legacy preferences or attribution state. The run ends with the
/// scope; only tests of a collection that runs alone may use it.
/// </summary>
public sealed class BackendScope : IDisposable
{
    private readonly TempFolder _folder = new();

    public BackendScope()
    {
        TestRun.Fresh(_folder.path);
    }

    public string dataPath => _folder.path;

    /// <summary>Where the account store's file lies.</summary>
    public static string accountsFile =>
        Path.Combine(PersistentStorage.dataPath, Accounts.accountsFileName + PersistentStorage.extension);

    /// <summary>A new start of the client on this device: a new run on the same data directory, which reads the stores again.</summary>
    public void Restart(TimeProvider? time = null) => TestRun.Fresh(_folder.path, time);

    /// <summary>Writes a preferences file of the previous client into shared_prefs/.</summary>
    public void WritePrefs(string fileName, string xml)
    {
        var folder = Path.Combine(_folder.path, SharedPrefs.folderName);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, fileName + ".xml"), xml);
    }

    public void Dispose()
    {
        TestRun.Fresh();
        _folder.Dispose();
    }
}
