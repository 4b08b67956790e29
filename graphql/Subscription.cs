namespace Modules.GraphQL;

/// <summary>
/// One running subscription on the shared socket. Its <see cref="completion"/> ends when the
/// subscription does: successfully at the server's "complete", failed with a
/// <see cref="GraphQLException"/> at an "error" for its id, failed with a
/// <see cref="System.Net.WebSockets.WebSocketException"/> when the socket is closed or lost, and
/// cancelled by <see cref="GraphQLClient.CancelSubscription"/>. Until it ends no other
/// subscription may use its id.
/// </summary>
public sealed class Subscription
{
    // Continuations run off the receive loop, so an awaiting caller can never stall the socket.
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal Subscription(string id, Action<System.Text.Json.Nodes.JsonNode?> callBack, SubscriptionSocket socket)
    {
        this.id = id;
        this.callBack = callBack;
        this.socket = socket;
    }

    /// <summary>The subscription's id on the socket.</summary>
    public string id { get; }

    /// <summary>Ends with the subscription; see the class remarks for how.</summary>
    public Task completion => _ended.Task;

    internal Action<System.Text.Json.Nodes.JsonNode?> callBack { get; }

    internal SubscriptionSocket socket { get; }

    /// <summary>Set once it is off its socket and the callbacks; guarded by the handler's lock.</summary>
    internal bool removed { get; set; }

    internal void Complete() => _ended.TrySetResult();

    internal void Fail(Exception failure) => _ended.TrySetException(failure);

    internal void Cancel() => _ended.TrySetCanceled();
}
