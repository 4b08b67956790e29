namespace BriskWrapper.Platform.Sdk.Firebase;

/// <summary>Runs a continuation of a platform task on the main thread of the loop that asked for it.</summary>
public static class MainThreadContinuation
{
    /// <summary>
    /// Calls <paramref name="continuation"/> with the finished task (successful, faulted or
    /// cancelled) on the main thread: the loop current at this call is the one that runs it.
    /// </summary>
    public static void ContinueWithOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation)
    {
        var context = FrameLoop.current.context;
        task.ContinueWith(done => context.Post(_ => continuation(done), null),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
