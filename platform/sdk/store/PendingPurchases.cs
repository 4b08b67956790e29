using System.Text.Json;
using System.Text.Json.Serialization;

namespace BriskWrapper.Platform.Sdk.Store;

/// <summary>
/// The store's record of delivered, unconfirmed purchases: a JSON file in the data directory,
/// written after every change, so they survive the process and come back at the next
/// initialisation. An unreadable file counts as empty (with an error line) and is kept aside, so
/// the next write cannot overwrite the purchases it may still hold.
/// </summary>
public static class PendingPurchases
{
    public const string folderName = "StoreSimulation";
    public const string fileName = "pending.json";

    private static readonly Lock _gate = new();

    public static string filePath => Path.Combine(DataDirectory.path, folderName, fileName);

    /// <summary>Every pending purchase, oldest first.</summary>
    public static IReadOnlyList<PendingPurchase> all
    {
        get
        {
            lock (_gate)
            {
                return Read();
            }
        }
    }

    internal static void Add(PendingPurchase purchase)
    {
        lock (_gate)
        {
            var list = Read();
            list.Add(purchase);
            Write(list);
        }
    }

    /// <summary>Forgets the purchase with that transaction id; false when there was none.</summary>
    internal static bool Remove(string transactionId)
    {
        lock (_gate)
        {
            var list = Read();
            if (list.RemoveAll(p => p.transactionId == transactionId) == 0)
            {
                return false;
            }
            Write(list);
            return true;
        }
    }

    private static List<PendingPurchase> Read()
    {
        var path = filePath;
        if (!File.Exists(path))
        {
            return [];
        }
        try
        {
            var list = JsonSerializer.Deserialize(File.ReadAllBytes(path), PendingPurchasesJson.Default.ListPendingPurchase) ?? [];
            if (list.Any(p => p is null || p.productId is null || p.transactionId is null || p.receipt is null))
            {
                throw new JsonException("A pending purchase is empty or lacks its product, transaction or receipt");
            }
            return list!;
        }
        catch (Exception e)
        {
            // Read and parsed in memory: any failure means the file cannot be used as it is.
            Log.Error("Store simulation: the pending purchases could not be read: " + e.Message);
            DamagedFiles.KeepAside(path);
            return [];
        }
    }

    private static void Write(List<PendingPurchase> list)
    {
        var path = filePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, JsonSerializer.SerializeToUtf8Bytes(list, PendingPurchasesJson.Default.ListPendingPurchase));
        File.Move(temporary, path, overwrite: true);
    }
}

/// <summary>The pending purchases file's generated JSON description: public fields, indented.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true)]
[JsonSerializable(typeof(List<PendingPurchase?>))]
internal sealed partial class PendingPurchasesJson : JsonSerializerContext;
