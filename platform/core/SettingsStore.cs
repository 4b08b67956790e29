using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace BriskWrapper.Platform;

/// <summary>
/// Loads settings records by name from "settings/NAME.json" in the resources. A record that is
/// missing or unreadable logs an error and yields none; the next access tries again. Records are
/// held by the run: a new run reads the files again, and a record put in place (a scenario's
/// scripted copy) stays in force for the run that put it there only.
/// </summary>
public static class SettingsStore
{
    private sealed class State
    {
        public readonly ConcurrentDictionary<string, object> records = new();
    }

    private static ConcurrentDictionary<string, object> _records => ClientRun.current.Get(() => new State()).records;

    /// <summary>
    /// Reader options shared by every record: public fields included, names as written. A record
    /// is described by its assembly's generated context (see <see cref="RecordJsonContextAttribute"/>);
    /// read and write through <see cref="TypeInfo{T}"/>.
    /// </summary>
    public static readonly JsonSerializerOptions jsonOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        TypeInfoResolver = new RecordTypeInfoResolver(),
    };

    /// <summary>The generated description of a record type under <see cref="jsonOptions"/>.</summary>
    public static JsonTypeInfo<T> TypeInfo<T>() => jsonOptions.TypeInfo<T>();

    /// <summary>The record of that name, loaded on first use and kept.</summary>
    public static T? Get<T>(string name) where T : class
    {
        if (_records.TryGetValue(name, out var held))
        {
            return held as T;
        }
        var loaded = Load<T>(name);
        if (loaded is null)
        {
            return null;
        }
        return _records.GetOrAdd(name, loaded) as T;
    }

    /// <summary>Puts a record in place of the shipped one for this run (tests, hosts that script the simulations).</summary>
    public static void Set<T>(string name, T record) where T : class => _records[name] = record;

    /// <summary>Drops a held record so the next access loads it again.</summary>
    public static void Forget(string name) => _records.TryRemove(name, out _);

    private static T? Load<T>(string name) where T : class
    {
        var path = AppResources.PathOf(Path.Combine("settings", name + ".json"));
        try
        {
            if (!File.Exists(path))
            {
                Log.Error($"Settings record {name} not found");
                return null;
            }
            var record = JsonSerializer.Deserialize(File.ReadAllText(path), TypeInfo<T>());
            if (record is null)
            {
                Log.Error($"Settings record {name} is empty");
            }
            return record;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"Settings record {name} could not be read: {e.Message}");
            return null;
        }
    }
}
