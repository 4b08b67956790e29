using BriskWrapper.Platform;

namespace Modules;

/// <summary>
/// The client's access to the previous client's preferences, through <see cref="SharedPrefs"/>
/// bound to the data directory. Each reader passes (file name or null for the default file,
/// key, default) on and returns the answer.
/// </summary>
public sealed class SharedPreferences
{
    private readonly SharedPrefs _prefs;

    private SharedPreferences()
    {
        _prefs = SharedPrefs.GetInstance();
        _prefs.SetApplicationContext(DataDirectory.path);
    }

    /// <summary>The run's access, bound to the run's data directory on first use.</summary>
    public static SharedPreferences instance => ClientRun.current.Get(() => new SharedPreferences());

    /// <summary>Drops the run's access so the next use binds the reader to the current data directory again.</summary>
    public static void Reset() => ClientRun.current.Set<SharedPreferences>(null);

    public string? GetString(string? filename, string key, string? defaultValue) => _prefs.GetString(filename, key, defaultValue);

    public long GetLong(string? filename, string key, long defaultValue) => _prefs.GetLong(filename, key, defaultValue);

    public int GetInt(string? filename, string key, int defaultValue) => _prefs.GetInt(filename, key, defaultValue);

    public bool GetBool(string? filename, string key, bool defaultValue) => _prefs.GetBoolean(filename, key, defaultValue);
}
