namespace BriskWrapper.Platform;

/// <summary>
/// Base of every settings record: the class-level <see cref="instance"/> loads the record named
/// like the class on first use in a run.
/// </summary>
public abstract class SettingsRecord<T> where T : SettingsRecord<T>
{
    /// <summary>The shipped record, or null (after an error line) when it is missing or unreadable.</summary>
    public static T? instance => SettingsStore.Get<T>(typeof(T).Name);
}
