using System.Collections.Concurrent;

namespace BriskWrapper.Platform;

/// <summary>
/// Stored templates: factories registered under the names the client asks for ("Splash",
/// "Dialogs/Dialog", "AudioPlayer", ...). Creating an object from a name nobody registered
/// yields none; the caller logs its own error for that. The factories are code, not a run's
/// state (some register once per process), so the registry is the process's.
/// </summary>
public static class Templates
{
    private static readonly ConcurrentDictionary<string, Func<object>> _factories = new();

    public static void Register(string name, Func<object> factory) => _factories[name] = factory;

    public static void Unregister(string name) => _factories.TryRemove(name, out _);

    public static bool Exists(string name) => _factories.ContainsKey(name);

    /// <summary>A new object from the template, or null when there is no such template or it is of another type.</summary>
    public static T? Instantiate<T>(string name) where T : class =>
        _factories.TryGetValue(name, out var factory) ? factory() as T : null;
}
