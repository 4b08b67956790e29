using System.Globalization;
using System.Xml;
using BriskWrapper.Platform;

namespace Modules;

/// <summary>
/// Reads the previous client's key-value preferences: Android shared-preferences XML files
/// (a &lt;map&gt; of string, boolean, int and long entries) in "shared_prefs/" of the data
/// directory. A null file name means the app's default preferences file. Nothing is ever
/// written. A missing file reads as empty; a file that cannot be parsed logs an error and reads
/// as empty too; an entry of another type than asked for logs a warning and yields the default.
/// </summary>
public sealed class SharedPrefs
{
    public const string folderName = "shared_prefs";

    /// <summary>The default preferences file, as the previous client's package named it.</summary>
    public const string defaultFileName = "briskfield_preferences";

    private readonly Lock _gate = new();
    private readonly Dictionary<string, IReadOnlyDictionary<string, PrefEntry>> _files = new(StringComparer.Ordinal);
    private string? _folder;

    private SharedPrefs()
    {
    }

    /// <summary>The one reader of the run.</summary>
    public static SharedPrefs GetInstance() => ClientRun.current.Get(() => new SharedPrefs());

    /// <summary>Binds the reader to the application's data directory, whose "shared_prefs" it reads.</summary>
    public void SetApplicationContext(string dataDirectory)
    {
        lock (_gate)
        {
            _folder = Path.Combine(dataDirectory, folderName);
            _files.Clear();
        }
    }

    public string? GetString(string? fileName, string key, string? defaultValue) =>
        Read(fileName, key, PrefKind.String, out var entry) ? entry.text : defaultValue;

    public long GetLong(string? fileName, string key, long defaultValue) =>
        Read(fileName, key, PrefKind.Long, out var entry)
            ? long.Parse(entry.text!, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)
            : defaultValue;

    public int GetInt(string? fileName, string key, int defaultValue) =>
        Read(fileName, key, PrefKind.Int, out var entry)
            ? int.Parse(entry.text!, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)
            : defaultValue;

    public bool GetBoolean(string? fileName, string key, bool defaultValue) =>
        Read(fileName, key, PrefKind.Boolean, out var entry) ? entry.text == "true" : defaultValue;

    private bool Read(string? fileName, string key, PrefKind kind, out PrefEntry entry)
    {
        var entries = Entries(fileName);
        if (!entries.TryGetValue(key, out entry))
        {
            return false;
        }
        if (entry.kind != kind)
        {
            Log.Warning($"Shared preference {key} is a {entry.kind}, not a {kind}; using the default");
            return false;
        }
        return true;
    }

    private IReadOnlyDictionary<string, PrefEntry> Entries(string? fileName)
    {
        lock (_gate)
        {
            var folder = _folder ?? Path.Combine(DataDirectory.path, folderName);
            var name = fileName ?? "";
            if (!_files.TryGetValue(name, out var entries))
            {
                entries = Load(folder, fileName);
                _files[name] = entries;
            }
            return entries;
        }
    }

    private static IReadOnlyDictionary<string, PrefEntry> Load(string folder, string? fileName)
    {
        var empty = new Dictionary<string, PrefEntry>();
        if (fileName is not null && (fileName.Length == 0 || fileName != Path.GetFileName(fileName) || fileName is "." or ".."))
        {
            Log.Error($"Shared preferences file name '{fileName}' is not a plain file name");
            return empty;
        }
        var path = fileName is null ? DefaultFile(folder) : Path.Combine(folder, fileName + ".xml");
        if (path is null || !File.Exists(path))
        {
            return empty;
        }
        try
        {
            return PrefsXml.Parse(path);
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Error($"Shared preferences file {path} could not be read: {e.Message}");
            return empty;
        }
    }

    /// <summary>
    /// The default preferences: "briskfield_preferences.xml", else the one "*_preferences.xml"
    /// the folder holds (Android names the default file after the package).
    /// </summary>
    private static string? DefaultFile(string folder)
    {
        var named = Path.Combine(folder, defaultFileName + ".xml");
        if (File.Exists(named) || !Directory.Exists(folder))
        {
            return named;
        }
        var candidates = Directory.GetFiles(folder, "*_preferences.xml");
        if (candidates.Length > 1)
        {
            Log.Warning("Several default preferences files in " + folder + "; using none");
        }
        return candidates.Length == 1 ? candidates[0] : null;
    }
}
