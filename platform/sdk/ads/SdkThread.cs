using System.Collections.Concurrent;

namespace BriskWrapper.Platform.Sdk.Ads;

/// <summary>
/// The network's own background thread. Every ad notification is raised here, one after the
/// other in the order it was posted, as the real SDK raises them on a thread of its own.
/// </summary>
public static class SdkThread
{
    private static readonly BlockingCollection<Action> _queue = new();
    private static readonly Thread _thread = Start();

    /// <summary>The managed id of the thread, so callers can tell where a notification came from.</summary>
    public static int managedThreadId => _thread.ManagedThreadId;

    public static void Post(Action action) => _queue.Add(action);

    /// <summary>Runs the action on the SDK thread after a delay (at once when the delay is not positive).</summary>
    public static void PostAfter(double seconds, Action action)
    {
        if (seconds <= 0)
        {
            Post(action);
            return;
        }
        _ = Task.Delay(TimeSpan.FromSeconds(seconds)).ContinueWith(_ => Post(action), TaskScheduler.Default);
    }

    private static Thread Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "Ad network SDK" };
        thread.Start();
        return thread;
    }

    private static void Run()
    {
        foreach (var action in _queue.GetConsumingEnumerable())
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error("Unhandled exception in an ad network notification: " + e);
            }
        }
    }
}
