using BriskWrapper.Platform;
using BriskWrapper.TestSupport;
using Modules;

namespace BriskWrapper.Tests;

/// <summary>Points the data directory at a fresh temporary folder and forgets the held consent record.</summary>
public sealed class StorageScope : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly string _previous = DataDirectory.path;

    public StorageScope()
    {
        DataDirectory.path = _folder.path;
        Consent.Forget();
    }

    /// <summary>Where fileName.dat lies.</summary>
    public static string FileOf(string fileName) => Path.Combine(PersistentStorage.dataPath, fileName + PersistentStorage.extension);

    public void Dispose()
    {
        Consent.Forget();
        DataDirectory.path = _previous;
        _folder.Dispose();
    }
}
