using BriskWrapper.Platform;
using System.Text.Json.Nodes;

namespace Modules.GraphQL;

/// <summary>
/// The client of one GraphQL endpoint: its URL, bearer token and retry count, and the factory
/// of its requests. The sending of the HTTP client it derives from is not used.
/// </summary>
public sealed class GraphQLClient : HttpClient
{
    private int _requestAutoRetries;

    public GraphQLClient(string url)
    {
        this.url = url;
        Log.Info("Creating new GraphQL client for URL " + url);
    }

    /// <summary>The GraphQL endpoint.</summary>
    public string url { get; set; }

    /// <summary>Bearer token for the Authorization header; null or empty sends none.</summary>
    public string? authToken { get; set; }

    /// <summary>Retries after a failed transfer; never negative.</summary>
    public int requestAutoRetries
    {
        get => _requestAutoRetries;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _requestAutoRetries = value;
        }
    }

    /// <summary>How long one attempt of a request may take before it counts as a failed transfer.</summary>
    public TimeSpan requestTimeout { get; set; } = HttpHandler.defaultTimeout;

    /// <summary>Raised on the main thread when a request gave up after its last retry.</summary>
    public event Action<Request, Exception>? requestFailed;

    /// <summary>Raised on the main thread before each retry, with the retry's number.</summary>
    public event Action<Request, int>? requestRetried;

    /// <summary>A request over <paramref name="query"/> carrying the client's current URL, token, retries and timeout.</summary>
    public Request CreateRequest(QuerySection query, RequestType type, JsonObject? variables = null) =>
        new(this, query, type, variables);

    /// <summary>
    /// A request that passes the <see cref="Variable"/>s used in <paramref name="query"/>'s
    /// arguments as GraphQL variables: declared in the operation's head, their values sent in the
    /// body's "variables" member (or in a subscription's start message), so no value is escaped
    /// into the text. Refuses a variable used twice with different types or values.
    /// </summary>
    public Request CreateRequestWithVariables(QuerySection query, RequestType type) => new(this, query, type);

    /// <summary>Stops the subscription, and closes the socket when it was the last one on it, without waiting.</summary>
    public void CancelSubscription(string socketId) =>
        WebSocketHandler.WebsocketDisconnect(socketId).LogFailure("Cancelling the subscription " + socketId + " failed");

    internal void RaiseRequestFailed(Request request, Exception failure) => requestFailed?.Invoke(request, failure);

    internal void RaiseRequestRetried(Request request, int retry) => requestRetried?.Invoke(request, retry);
}
