namespace BriskWrapper.Platform.Sdk.Firebase;

/// <summary>
/// The simulated Firebase platform's entry point: the asynchronous check (and repair) of the
/// components the app needs, answering as <see cref="FirebaseSimulation"/> scripts it.
/// </summary>
public static class FirebaseApp
{
    private static int _dependencyChecks;

    /// <summary>Dependency checks started since the last <see cref="Reset"/>.</summary>
    public static int dependencyChecks => Volatile.Read(ref _dependencyChecks);

    /// <summary>Checks the components and tries to fix what is missing; completes on a background thread.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Interlocked.Increment(ref _dependencyChecks);
        var script = FirebaseSimulation.current;
        var status = ParseStatus(script.dependencyStatus);
        return Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(Math.Max(0, script.dependencyCheckDelaySeconds))).ConfigureAwait(false);
            return status;
        });
    }

    /// <summary>Forgets the authentication instance and the counters (tests; a new run of the app).</summary>
    public static void Reset()
    {
        Interlocked.Exchange(ref _dependencyChecks, 0);
        FirebaseAuth.Reset();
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
