using BriskWrapper.Platform;

namespace Modules;

/// <summary>
/// The client's access to the previous client's preferences, through <see cref="SharedPrefs"/>
/// bound to the data directory. Each reader passes (file name or null for the default file,
/// key, default) on and returns the answer.
/// </summary>
public sealed class SharedPreferences
{
    private static readonly Lock _gate = new();
    private static SharedPreferences? _instance;

    private readonly SharedPrefs _prefs;

    private SharedPreferences()
    {
        _prefs = SharedPrefs.GetInstance();
        _prefs.SetApplicationContext(DataDirectory.path);
    }

    public static SharedPreferences instance
    {
        get
        {
            lock (_gate)
            {
                return _instance ??= new SharedPreferences();
            }
        }
    }

    /// <summary>Drops the instance so the next use binds to the current data directory again (tests).</summary>
    public static void Reset()
    {
        lock (_gate)
        {
            _instance = null;
        }
        SharedPrefs.ResetInstance();
    }

    public string? GetString(string? filename, string key, string? defaultValue) => _prefs.GetString(filename, key, defaultValue);

    public long GetLong(string? filename, string key, long defaultValue) => _prefs.GetLong(filename, key, defaultValue);

    public int GetInt(string? filename, string key, int defaultValue) => _prefs.GetInt(filename, key, defaultValue);

    public bool GetBool(string? filename, string key, bool defaultValue) => _prefs.GetBoolean(filename, key, defaultValue);
}
