using BenchmarkDotNet.Attributes;
using BriskWrapper.Platform;
using Modules;

namespace BriskWrapper.Bench.Storage;

/// <summary>
/// Saving and loading the account store at 100 accounts: through the file store (temporary
/// file, flush to disk, rename; read and decode), and the format alone in memory.
/// </summary>
[MemoryDiagnoser]
public class StorageBenchmarks
{
    private const string FileName = "accounts";
    private StoredAccounts _store = null!;
    private byte[] _bytes = null!;
    private string _folder = null!;

    [Params(100)]
    public int accounts;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "bw-bench-" + Guid.NewGuid().ToString("N")[..8]);
        DataDirectory.path = _folder;
        _store = StoredAccounts.Of(accounts);
        _bytes = NrbfWriter.Serialize(_store);
        PersistentStorage.Save(_store, FileName);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public void Save() => PersistentStorage.Save(_store, FileName);

    [Benchmark]
    public StoredAccounts? Load() => PersistentStorage.Load<StoredAccounts>(FileName);

    [Benchmark]
    public byte[] Serialize() => NrbfWriter.Serialize(_store);

    [Benchmark]
    public StoredAccounts Deserialize() => NrbfReader.Deserialize<StoredAccounts>(new MemoryStream(_bytes, writable: false));
}
