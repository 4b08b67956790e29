using System.Collections.Concurrent;

namespace BriskWrapper.Platform.Sdk.Messaging;

/// <summary>
/// The messaging SDK's callback thread: tokens and messages are raised here, one after the
/// other in the order they were posted, never on the app's main thread.
/// </summary>
internal static class MessagingThread
{
    private static readonly BlockingCollection<Action> _queue = new();
    private static readonly Thread _thread = Start();

    public static int managedThreadId => _thread.ManagedThreadId;

    public static void Post(Action action) => _queue.Add(action);

    private static Thread Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "Messaging SDK" };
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
                Log.Error("Messaging simulation: a token or message handler failed: " + e);
            }
        }
    }
}
