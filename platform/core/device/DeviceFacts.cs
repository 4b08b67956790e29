using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace BriskWrapper.Platform.Device;

/// <summary>
/// What the client tells the game site about the machine it runs on: a model name, the
/// operating system, a stable identifier of this installation and the installed version code.
/// </summary>
public static class DeviceFacts
{
    /// <summary>Mixed into the machine id so the identifier means nothing outside this client.</summary>
    private const string IdPurpose = "briskwrapper-device-id:";

    private const string FallbackIdFile = "device-id";

    /// <summary>What one run read of the machine: the identifier is worked out once per run.</summary>
    private sealed class State
    {
        public readonly Lock gate = new();
        public string? uniqueId;
        public string productNamePath = "/sys/class/dmi/id/product_name";
        public IReadOnlyList<string> machineIdPaths = ["/etc/machine-id", "/var/lib/dbus/machine-id"];
    }

    private static State state => ClientRun.current.Get(() => new State());

    /// <summary>Where the machine's product name is read; tests point it elsewhere for their run.</summary>
    public static string productNamePath
    {
        get => state.productNamePath;
        set => state.productNamePath = value;
    }

    /// <summary>The systemd machine id files, the first readable one is used; tests point them elsewhere for their run.</summary>
    public static IReadOnlyList<string> machineIdPaths
    {
        get => state.machineIdPaths;
        set => state.machineIdPaths = value;
    }

    /// <summary>The machine's product name and the processor architecture, e.g. "ThinkPad X13 X64".</summary>
    public static string model
    {
        get
        {
            var product = ReadFirstLine(productNamePath);
            if (string.IsNullOrWhiteSpace(product))
            {
                product = "Linux PC";
            }
            return product + " " + RuntimeInformation.OSArchitecture.ToString();
        }
    }

    /// <summary>The operating system's name and version as one text.</summary>
    public static string osDescription => RuntimeInformation.OSDescription;

    /// <summary>
    /// 32 lower-case hex digits that stay the same for this installation: an app-specific SHA-256
    /// of the machine id (never the raw id). Without a machine id, a random one kept in the data
    /// directory.
    /// </summary>
    public static string uniqueId
    {
        get
        {
            var facts = state;
            lock (facts.gate)
            {
                return facts.uniqueId ??= ComputeUniqueId(facts.machineIdPaths);
            }
        }
    }

    /// <summary>The installed package's version code (resources/settings/PackageInfo.json); 0 when unreadable.</summary>
    public static int versionCode => PackageInfo.instance?.versionCode ?? 0;

    /// <summary>Forgets the computed identifier so the next read works it out again (tests).</summary>
    public static void Reset()
    {
        var facts = state;
        lock (facts.gate)
        {
            facts.uniqueId = null;
        }
    }

    /// <summary>The app-specific identifier of a machine id: SHA-256 of purpose + id, first 16 bytes in hex.</summary>
    public static string HashMachineId(string machineId)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(IdPurpose + machineId.Trim()));
        return Convert.ToHexStringLower(digest, 0, 16);
    }

    private static string ComputeUniqueId(IReadOnlyList<string> machineIdPaths)
    {
        foreach (var file in machineIdPaths)
        {
            var id = ReadFirstLine(file);
            if (!string.IsNullOrWhiteSpace(id))
            {
                return HashMachineId(id);
            }
        }
        Log.Warning("No machine id found; using an identifier kept in the data directory");
        return HashMachineId(StoredFallbackId());
    }

    private static string StoredFallbackId()
    {
        var file = Path.Combine(DataDirectory.path, FallbackIdFile);
        try
        {
            var stored = ReadFirstLine(file);
            if (!string.IsNullOrWhiteSpace(stored))
            {
                return stored;
            }
            var created = Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture);
            DataDirectory.Ensure();
            File.WriteAllText(file, created + "\n");
            return created;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not stable across runs, but never shared with another machine.
            Log.Error("Could not keep the device identifier: " + e.Message);
            return Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture);
        }
    }

    private static string? ReadFirstLine(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }
            using var reader = new StreamReader(path);
            return reader.ReadLine()?.Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
