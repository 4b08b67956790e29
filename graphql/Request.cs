using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;
using BriskWrapper.Platform;

namespace Modules.GraphQL;

/// <summary>
/// One GraphQL operation, fixed when its client creates it. It may be executed any number of
/// times; each execution is independent.
/// </summary>
public sealed class Request
{
    /// <summary>The main thread of the code that created the request, where its client's events are raised.</summary>
    private readonly MainThreadContext _mainThread = MainThread.context;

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
    }

    /// <summary>
    /// A request whose <see cref="Variable"/>s are declared in the operation's head and sent in
    /// the body's "variables" member, beside the query text.
    /// </summary>
    internal Request(GraphQLClient client, QuerySection root, RequestType type)
    {
        this.client = client;
        this.type = type;
        var used = new List<Variable>();
        root.CollectVariables(used);
        var declared = new List<Variable>();
        var values = new JsonObject();
        foreach (var variable in used)
        {
            var value = GraphQLValues.Json(variable.value);
            if (values.TryGetPropertyValue(variable.name, out var earlier))
            {
                var first = declared.First(d => d.name == variable.name);
                if (first.type != variable.type || !JsonNode.DeepEquals(earlier, value))
                {
                    throw new ArgumentException($"The variable ${variable.name} is used with two different types or values");
                }
                continue;
            }
            declared.Add(variable);
            values[variable.name] = value;
        }
        var head = declared.Count == 0
            ? type.ToString()
            : type + " (" + string.Join(", ", declared.Select(v => "$" + v.name + ": " + v.type)) + ")";
        query = string.Format("{0} {{ {1} }}", head, root);
        variables = values;
        sendsVariables = true;
        url = client.url;
        authToken = client.authToken;
        retryCount = client.requestAutoRetries;
        timeout = client.requestTimeout;
    }

    public RequestType type { get; }

    /// <summary>The full query text.</summary>
    public string query { get; }

    /// <summary>The values of the request's variables: sent beside the query when <see cref="sendsVariables"/>, else only kept.</summary>
    public JsonObject? variables { get; }

    /// <summary>True for a request made with variables: the body carries "variables" beside "query".</summary>
    public bool sendsVariables { get; }

    /// <summary>What is sent as "variables": null for a request whose values are written into its text.</summary>
    private JsonObject? sentVariables => sendsVariables ? variables : null;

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
    public Task<T?> Execute<T>(string field) => Execute(field, GraphQLJson.options.TypeInfo<T>());

    /// <summary><see cref="Execute{T}(string)"/> reading the answer's value as <paramref name="type"/> describes it.</summary>
    public Task<T?> Execute<T>(string field, JsonTypeInfo<T> type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Task.Run(() => Send(field, type));
    }

    private async Task<T?> Send<T>(string field, JsonTypeInfo<T> type)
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
                body = await HttpHandler.PostAsync(url, query, sentVariables, authToken, timeout).ConfigureAwait(false);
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
        return new Response(body).Process(field, type);
    }

    /// <summary>One blocking POST, then <paramref name="field"/> of the answer; no retries, no events.</summary>
    public T? ExecuteSync<T>(string field) => ExecuteSync(field, GraphQLJson.options.TypeInfo<T>());

    /// <summary><see cref="ExecuteSync{T}(string)"/> reading the answer's value as <paramref name="type"/> describes it.</summary>
    public T? ExecuteSync<T>(string field, JsonTypeInfo<T> type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return new Response(HttpHandler.PostSync(url, query, sentVariables, authToken)).Process(field, type);
    }

    /// <summary>
    /// Starts a subscription over the process's socket, opening one first when there is none or
    /// the last one has closed; <paramref name="field"/> is the subscription id and
    /// <paramref name="callBack"/> receives each data message's payload on the socket's thread.
    /// The task completes once the start message is sent; the subscription's own end is its
    /// <see cref="Subscription.completion"/>. An id that is still running is refused with an
    /// <see cref="InvalidOperationException"/>.
    /// </summary>
    public Task<Subscription> ExecuteSubscription(string field, Action<JsonNode?> callBack) =>
        WebSocketHandler.Start(url, field, query, sentVariables, callBack);

    /// <summary>
    /// The subscription of <see cref="ExecuteSubscription"/>, with each data message's payload
    /// handed to <paramref name="callBack"/> as UTF-8 JSON on the socket's dispatcher, with no
    /// copy, tree or thread hop: the form for many messages (see <see cref="SubscriptionDataHandler"/>).
    /// It ends, refuses a running id and fails like the other form.
    /// </summary>
    public Task<Subscription> ExecuteSubscriptionUtf8(string field, SubscriptionDataHandler callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        return WebSocketHandler.Start(url, field, query, sentVariables, null, callBack);
    }
}
