using System.Collections.Concurrent;

namespace BriskWrapper.Platform.Sdk.Common;

/// <summary>
/// A simulated SDK's own callback thread: posted actions run there one after the other, in the
/// order they were posted and never on the app's main thread, as a real SDK raises its
/// notifications on a thread of its own. A failing action is logged and the next one runs.
/// Disposing it ends the thread after the actions already queued; later posts are dropped.
/// </summary>
internal sealed class CallbackThread : IDisposable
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

    public void Post(Action action)
    {
        try
        {
            _queue.Add(action);
        }
        catch (InvalidOperationException)
        {
            // The run that owned the thread has ended: nobody is left to notify.
        }
    }

    /// <summary>Runs the action on this thread after a delay of the run's clock (at once when the delay is not positive).</summary>
    public void PostAfter(double seconds, Action action)
    {
        if (seconds <= 0)
        {
            Post(action);
            return;
        }
        PostLater(seconds, action).LogFailure(_failure.TrimEnd(':', ' '), LogSeverity.Error);
    }

    public void Dispose()
    {
        if (_queue.IsAddingCompleted)
        {
            return;
        }
        _queue.CompleteAdding();
        if (Environment.CurrentManagedThreadId != _thread.ManagedThreadId)
        {
            _thread.Join(TimeSpan.FromSeconds(2));
        }
    }

    private async Task PostLater(double seconds, Action action)
    {
        await SimulatedTime.Delay(seconds).ConfigureAwait(false);
        Post(action);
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
