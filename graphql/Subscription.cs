using System.Buffers;
using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Modules.GraphQL;

/// <summary>
/// One running subscription on the shared socket. Its <see cref="completion"/> ends when the
/// subscription does: successfully at the server's "complete", failed with a
/// <see cref="GraphQLException"/> at an "error" for its id, failed with a
/// <see cref="System.Net.WebSockets.WebSocketException"/> when the socket is closed or lost, and
/// cancelled by <see cref="GraphQLClient.CancelSubscription"/>. Until it ends no other
/// subscription may use its id.
/// </summary>
/// <remarks>
/// A subscription started with <see cref="Request.ExecuteSubscriptionUtf8"/> gets each payload
/// as UTF-8 on the socket's dispatcher, in arrival order, with no copy and no hop: the fastest
/// form, for callbacks that read what they need and return. One started with a JSON tree
/// callback has its own delivery lane: the dispatcher only queues the message, and a
/// thread-pool work item parses it and calls the callbacks, one message after the other in the
/// order they arrived. So one subscription's callbacks never run at the same time or out of
/// order, a slow callback holds up neither the socket nor the other subscriptions, and the end
/// (complete, error, the socket's end) comes after every message before it was delivered.
/// </remarks>
public sealed class Subscription : IThreadPoolWorkItem
{
    // Continuations run off the delivery lane, so an awaiting caller can never stall it.
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentQueue<Item> _lane = new();
    private int _draining;

    internal Subscription(string id, Action<JsonNode?>? callBack, SubscriptionDataHandler? utf8CallBack, SubscriptionSocket socket)
    {
        this.id = id;
        this.callBack = callBack;
        this.utf8CallBack = utf8CallBack;
        this.socket = socket;
    }

    /// <summary>The subscription's id on the socket.</summary>
    public string id { get; }

    /// <summary>Ends with the subscription; see the class remarks for how.</summary>
    public Task completion => _ended.Task;

    /// <summary>The JSON tree callback, delivered to through the lane; null for a UTF-8 subscription.</summary>
    internal Action<JsonNode?>? callBack { get; }

    /// <summary>The UTF-8 callback, called on the socket's dispatcher; null for a JSON tree subscription.</summary>
    internal SubscriptionDataHandler? utf8CallBack { get; }

    internal SubscriptionSocket socket { get; }

    /// <summary>Set once it is off its socket and the callbacks; written under the run's lock, read by the loop without it.</summary>
    internal bool removed
    {
        get => Volatile.Read(ref _removed);
        set => Volatile.Write(ref _removed, value);
    }

    private bool _removed;

    /// <summary>
    /// Queues a data message's payload (UTF-8 JSON; none when <paramref name="present"/> is false),
    /// copied into a pooled buffer that the lane gives back once the payload is a tree. True when
    /// the lane was idle and must be started with <see cref="Kick"/>; the dispatcher starts
    /// lanes once it has handled a batch of messages, so a burst costs one start per lane, not
    /// one each.
    /// </summary>
    internal bool PostData(ReadOnlySpan<byte> payload, bool present)
    {
        byte[]? copy = null;
        if (present)
        {
            copy = ArrayPool<byte>.Shared.Rent(payload.Length);
            payload.CopyTo(copy);
        }
        return Post(new Item(copy, payload.Length, null, false));
    }

    /// <summary>
    /// Hands a data message's payload (UTF-8 JSON, empty when the message has none) to the UTF-8
    /// callback at once. A callback that throws is logged and the socket goes on.
    /// </summary>
    internal void DeliverNow(ReadOnlySpan<byte> payload)
    {
        if (removed)
        {
            return;
        }
        try
        {
            utf8CallBack!(payload);
        }
        catch (Exception e)
        {
            WebSocketEventHandler.LogCallbackFailure(id, e);
        }
    }

    /// <summary>
    /// Ends the subscription (completed without a failure, failed with one) after the messages
    /// before it: queued behind them on the lane, or at once for a UTF-8 subscription, whose
    /// messages were delivered as they came.
    /// </summary>
    internal void PostEnd(Exception? failure)
    {
        if (utf8CallBack is not null)
        {
            WebSocketHandler.Finish(this, failure);
            return;
        }
        if (Post(new Item(null, 0, failure, true)))
        {
            Kick();
        }
    }

    /// <summary>Starts draining the lane on the thread pool.</summary>
    internal void Kick() => ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);

    internal void Complete() => _ended.TrySetResult();

    internal void Fail(Exception failure) => _ended.TrySetException(failure);

    internal void Cancel() => _ended.TrySetCanceled();

    /// <summary>One entry of the lane: a data message's payload (its first <c>length</c> bytes of a pooled buffer) or the end.</summary>
    private readonly record struct Item(byte[]? payload, int length, Exception? failure, bool end);

    private bool Post(Item item)
    {
        _lane.Enqueue(item);
        return Interlocked.CompareExchange(ref _draining, 1, 0) == 0;
    }

    /// <summary>Drains the lane; a message queued while it stops starts a new drain.</summary>
    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            while (_lane.TryDequeue(out var item))
            {
                if (item.end)
                {
                    WebSocketHandler.Finish(this, item.failure);
                }
                else if (item.payload is { } pooled)
                {
                    // The tree owns a copy of its bytes, so the buffer goes back before the callbacks run.
                    JsonNode? payload;
                    try
                    {
                        payload = removed ? null : JsonNode.Parse(pooled.AsSpan(0, item.length));
                    }
                    finally
                    {
                        ArrayPool<byte>.Shared.Return(pooled);
                    }
                    if (!removed)
                    {
                        WebSocketEventHandler.Deliver(id, payload);
                    }
                }
                else if (!removed)
                {
                    WebSocketEventHandler.Deliver(id, null);
                }
            }
            Volatile.Write(ref _draining, 0);
            if (_lane.IsEmpty || Interlocked.CompareExchange(ref _draining, 1, 0) != 0)
            {
                return;
            }
        }
    }
}
