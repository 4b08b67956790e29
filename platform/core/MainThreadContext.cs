using System.Collections.Concurrent;

namespace BriskWrapper.Platform;

/// <summary>
/// The main thread's synchronisation context: work posted from any thread waits in a queue
/// and runs when the frame loop drains it, once per frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback callback, object? state)> _queue = new();
    private int _mainThreadId;

    public MainThreadContext(FrameLoop loop)
    {
        this.loop = loop;
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>The loop this context belongs to.</summary>
    public FrameLoop loop { get; }

    /// <summary>True on the thread that drains this context.</summary>
    public bool isMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Makes the calling thread the main thread (the host does this before its loop starts).</summary>
    public void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    /// <summary>
    /// Not offered: a thread blocked until the next frame stalls, and deadlocks when the main thread
    /// waits for it. Code reaches the main thread with <see cref="MainThread"/> instead.
    /// </summary>
    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("Waiting for the main thread is not offered; post with MainThread.Post or await MainThread.Switch()");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Number of items waiting.</summary>
    public int pending => _queue.Count;

    /// <summary>
    /// Runs what was queued before this call; work queued while draining waits for the next frame,
    /// so a continuation that posts itself again cannot hold a frame forever.
    /// </summary>
    public void Drain()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.callback(item.state);
            }
            catch (Exception e)
            {
                Log.Error("Unhandled exception on the main thread: " + e);
            }
        }
    }
}
