namespace BriskWrapper.Platform.Sdk;

/// <summary>What the simulations keep for one run, in the run.</summary>
internal static class RunState
{
    /// <summary>Ends the current run's object of type <typeparamref name="T"/>: disposed, and the next use makes a new one.</summary>
    public static void Drop<T>() where T : class
    {
        var run = ClientRun.current;
        var held = run.Find<T>();
        run.Set<T>(null);
        (held as IDisposable)?.Dispose();
    }
}
