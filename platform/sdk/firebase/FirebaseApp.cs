namespace BriskWrapper.Platform.Sdk.Firebase;

/// <summary>
/// The simulated Firebase platform's entry point: the asynchronous check (and repair) of the
/// components the app needs, answering as <see cref="FirebaseSimulation"/> scripts it.
/// </summary>
public static class FirebaseApp
{
    private sealed class State
    {
        public int dependencyChecks;
    }

    private static State state => ClientRun.current.Get(() => new State());

    /// <summary>Dependency checks started in this run.</summary>
    public static int dependencyChecks => Volatile.Read(ref state.dependencyChecks);

    /// <summary>Checks the components and tries to fix what is missing; completes on a background thread.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Interlocked.Increment(ref state.dependencyChecks);
        var script = FirebaseSimulation.instance;
        var status = ParseStatus(script.dependencyStatus);
        return Answer(script.dependencyCheckDelaySeconds, status);
    }

    private static async Task<DependencyStatus> Answer(double seconds, DependencyStatus status)
    {
        await SimulatedTime.After(seconds);
        return status;
    }

    private static DependencyStatus ParseStatus(string? name)
    {
        if (Enum.TryParse<DependencyStatus>(name, ignoreCase: true, out var status) && Enum.IsDefined(status))
        {
            return status;
        }
        Log.Warning($"Firebase simulation: unknown dependency status \"{name}\", answering {DependencyStatus.UnavailableOther}");
        return DependencyStatus.UnavailableOther;
    }
}
