using System.Text.Json.Nodes;
using BriskWrapper.Platform;

namespace Modules.GraphQL;

/// <summary>
/// One GraphQL operation, fixed when its client creates it. It may be executed any number of
/// times; each execution is independent.
/// </summary>
public sealed class Request
{
    private readonly SynchronizationContext _mainThread;

    internal Request(GraphQLClient client, QuerySection root, RequestType type, JsonObject? variables)
    {
        this.client = client;
        this.type = type;
        this.variables = variables;
        query = string.Format("{0} {{ {1} }}", type, root);
        url = client.url;
        authToken = client.authToken;
        retryCount = client.requestAutoRetries;
        timeout = client.requestTimeout;
        _mainThread = FrameLoop.current.context;
    }

    public RequestType type { get; }

    /// <summary>The full query text.</summary>
    public string query { get; }

    /// <summary>Kept with the request; never sent.</summary>
    public JsonObject? variables { get; }

    public string url { get; }

    public string? authToken { get; }

    /// <summary>The creating client, whose events this request raises.</summary>
    public GraphQLClient? client { get; }

    public int retryCount { get; }

    /// <summary>How long one attempt may take.</summary>
    public TimeSpan timeout { get; }

    /// <summary>
    /// Sends the request on a background thread, retrying failed transfers at once up to
    /// <see cref="retryCount"/> times, and reads <paramref name="field"/> of the answer. When the
    /// last attempt fails the result is the default of T. The client's events are raised on the
    /// main thread at the next frame.
    /// </summary>
    public Task<T?> Execute<T>(string field) => Task.Run(() => Send<T>(field));

    private async Task<T?> Send<T>(string field)
    {
        string body;
        for (var attempt = 0; ; attempt++)
        {
            if (attempt >= 1 && client is { } retrying)
            {
                var retry = attempt;
                _mainThread.Post(_ => retrying.RaiseRequestRetried(this, retry), null);
            }
            try
            {
                body = await HttpHandler.PostAsync(url, query, authToken, timeout).ConfigureAwait(false);
                break;
            }
            catch (HttpRequestException failure)
            {
                if (attempt < retryCount)
                {
                    continue;
                }
                Log.Warning($"GraphQL request to {url} failed after {attempt + 1} attempts: {failure.Message}");
                if (client is { } failing)
                {
                    _mainThread.Post(_ => failing.RaiseRequestFailed(this, failure), null);
                }
                return default;
            }
        }
        return new Response(body).Process<T>(field);
    }

    /// <summary>One blocking POST, then <paramref name="field"/> of the answer; no retries, no events.</summary>
    public T? ExecuteSync<T>(string field) =>
        new Response(HttpHandler.PostSync(url, query, authToken)).Process<T>(field);

    /// <summary>
    /// Starts a subscription over the process's socket, opening it first when there is none;
    /// <paramref name="field"/> is the subscription id and <paramref name="callBack"/> receives
    /// each data message's payload on the socket's thread.
    /// </summary>
    public async Task ExecuteSubscription(string field, Action<JsonNode?> callBack)
    {
        await WebSocketHandler.EnsureConnection(url).ConfigureAwait(false);
        await WebSocketHandler.Subscribe(field, query).ConfigureAwait(false);
        WebSocketEventHandler.RegisterSubscriptionEvent(field, callBack);
    }
}
