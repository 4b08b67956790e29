using System.Collections.Concurrent;

namespace BriskWrapper.Platform.Sdk.Common;

/// <summary>
/// A simulated SDK's own callback thread: posted actions run there one after the other, in the
/// order they were posted and never on the app's main thread, as a real SDK raises its
/// notifications on a thread of its own. A failing action is logged and the next one runs.
/// </summary>
internal sealed class CallbackThread
{
    private readonly BlockingCollection<Action> _queue = new();
    private readonly string _failure;
    private readonly Thread _thread;

    /// <param name="name">The thread's name.</param>
    /// <param name="failure">The log line's start when an action throws; the exception follows.</param>
    public CallbackThread(string name, string failure)
    {
        _failure = failure;
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public int managedThreadId => _thread.ManagedThreadId;

    public void Post(Action action) => _queue.Add(action);

    /// <summary>Runs the action on this thread after a delay (at once when the delay is not positive).</summary>
    public void PostAfter(double seconds, Action action)
    {
        if (seconds <= 0)
        {
            Post(action);
            return;
        }
        _ = Task.Delay(TimeSpan.FromSeconds(seconds)).ContinueWith(_ => Post(action), TaskScheduler.Default);
    }

    private void Run()
    {
        foreach (var action in _queue.GetConsumingEnumerable())
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error(_failure + e);
            }
        }
    }
}
