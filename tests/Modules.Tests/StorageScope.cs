using BriskWrapper.Platform;
using BriskWrapper.TestSupport;
using Modules;

namespace BriskWrapper.Tests;

/// <summary>
/// A new client run on a fresh temporary data folder, so nothing an earlier test held (consent,
/// services, preferences) is there; the run ends with the scope.
/// </summary>
public sealed class StorageScope : IDisposable
{
    private readonly TempFolder _folder = new();

    public StorageScope(TimeProvider? time = null)
    {
        TestRun.Fresh(_folder.path, time);
    }

    /// <summary>Where fileName.dat lies.</summary>
    public static string FileOf(string fileName) => Path.Combine(PersistentStorage.dataPath, fileName + PersistentStorage.extension);

    /// <summary>
    /// The client started again on the same data folder and clock: what the last run held in
    /// memory is gone, what it stored is read anew. A frame harness of the test stays the main loop.
    /// </summary>
    public static void Restart(FrameHarness? harness = null)
    {
        TestRun.Fresh(DataDirectory.path, ClientRun.current.time);
        if (harness is not null)
        {
            FrameLoop.main = harness.loop;
        }
    }

    public void Dispose()
    {
        TestRun.Fresh();
        _folder.Dispose();
    }
}
