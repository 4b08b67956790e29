namespace BriskWrapper.Platform.Sdk;

/// <summary>
/// A settings record that scripts a simulated SDK. A simulation always has a script: when the
/// record is missing (after the store's error line) its <see cref="instance"/> is a record of
/// defaults. A scenario puts its copy in place for its run through the settings store.
/// </summary>
public abstract class SimulationRecord<T> : SettingsRecord<T> where T : SimulationRecord<T>, new()
{
    /// <summary>The record in force for the run, or the defaults when none can be read.</summary>
    public static new T instance => SettingsRecord<T>.instance ?? new T();
}
