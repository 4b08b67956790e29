using System.Reflection;

namespace BriskWrapper.Platform;

/// <summary>
/// Base of every settings record: the class-level <see cref="instance"/> loads the record named
/// like the class on first use in a run.
/// </summary>
public abstract class SettingsRecord<T> where T : SettingsRecord<T>
{
    // A pure function of the record's class, so it may be shared by every run.
    private static readonly string? _missingLine = typeof(T).GetCustomAttribute<MissingRecordLineAttribute>(inherit: false)?.line;

    /// <summary>
    /// The shipped record, or null (after an error line, and the record's own line when it has
    /// one) when it is missing or unreadable; the next access tries again.
    /// </summary>
    public static T? instance => SettingsStore.Get<T>(typeof(T).Name) ?? Missing();

    private static T? Missing()
    {
        if (_missingLine is not null)
        {
            Log.Error(_missingLine);
        }
        return null;
    }
}

/// <summary>The error line a settings record writes, besides the store's own, when it cannot be loaded.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class MissingRecordLineAttribute(string line) : Attribute
{
    public string line { get; } = line;
}
