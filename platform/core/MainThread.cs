using System.Runtime.CompilerServices;

namespace BriskWrapper.Platform;

/// <summary>
/// The one way to reach the client's main thread: post work to it, run work on it, continue a
/// task on it, or <c>await MainThread.Switch()</c> to carry on there. The main thread is the one
/// that runs the current run's main frame loop.
/// </summary>
public static class MainThread
{
    /// <summary>The main thread's context: that of the loop of the calling code, else the run's main loop.</summary>
    public static MainThreadContext context => FrameLoop.current.context;

    /// <summary>True when the calling code already runs on the main thread.</summary>
    public static bool isCurrent =>
        SynchronizationContext.Current is MainThreadContext ctx ? ctx.isMainThread : FrameLoop.main.context.isMainThread;

    /// <summary>Queues <paramref name="action"/> for the main thread's next drain, from any thread.</summary>
    public static void Post(Action action) => context.Post(static state => ((Action)state!)(), action);

    /// <summary>Runs <paramref name="action"/> at once when on the main thread, else at its next drain.</summary>
    public static void Run(Action action)
    {
        var target = context;
        if (SynchronizationContext.Current == target && target.isMainThread)
        {
            action();
            return;
        }
        target.Post(static state => ((Action)state!)(), action);
    }

    /// <summary>
    /// Calls <paramref name="continuation"/> with the finished task (successful, faulted or
    /// cancelled) on the main thread of the loop current at this call.
    /// </summary>
    public static void ContinueOnMain<T>(this Task<T> task, Action<Task<T>> continuation)
    {
        var target = context;
        task.ContinueWith(done => target.Post(_ => continuation(done), null),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>An awaitable that resumes the awaiting code on the main thread (at once when already there).</summary>
    public static SwitchAwaitable Switch() => new(context);

    public readonly struct SwitchAwaitable(MainThreadContext target) : INotifyCompletion
    {
        public SwitchAwaitable GetAwaiter() => this;

#pragma warning disable IDE1006 // the awaiter pattern needs this name
        public bool IsCompleted => SynchronizationContext.Current == target && target.isMainThread;
#pragma warning restore IDE1006

        public void OnCompleted(Action continuation) => target.Post(static state => ((Action)state!)(), continuation);

        public void GetResult()
        {
        }
    }
}
