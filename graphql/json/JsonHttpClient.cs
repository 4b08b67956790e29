using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using BriskWrapper.Platform;

namespace Modules.GraphQL;

/// <summary>
/// The HTTP client through which the app talks JSON to the game site: a GET or POST that insists
/// on a success status and parses the UTF-8 body into the caller's type (a JSON null is a
/// failure, never a null result), retried
/// <see cref="requestAutoRetries"/> more times with <see cref="retryDelay"/> between attempts (on
/// the client run's clock).
/// It logs and shows nothing itself. Continuations keep the caller's synchronisation context,
/// so started on the main thread, the events and the result arrive there.
/// </summary>
public class JsonHttpClient : HttpClient
{
    /// <summary>The default pause in milliseconds between a failed attempt and the next one.</summary>
#pragma warning disable IDE1006 // the library's published name
    public const int RETRY_DELAY = 2000;
#pragma warning restore IDE1006

    /// <summary>
    /// Members written and matched under their own names, public fields included; the types are
    /// described by generated contexts: the framework's here (texts, numbers, lists of texts,
    /// JSON trees, dictionaries of texts and numbers), a caller's records by the caller's context
    /// (the overloads that take a <see cref="JsonTypeInfo{T}"/>).
    /// </summary>
    public static readonly JsonSerializerOptions jsonOptions = GraphQLJson.options;

    private static readonly MediaTypeHeaderValue _jsonType = new("application/json") { CharSet = "utf-8" };

    private int _retryDelay = RETRY_DELAY;

    public JsonHttpClient()
    {
    }

    public JsonHttpClient(HttpMessageHandler handler)
        : base(handler)
    {
    }

    public JsonHttpClient(HttpMessageHandler handler, bool disposeHandler)
        : base(handler, disposeHandler)
    {
    }

    /// <summary>Further attempts after the first one; 0 after construction.</summary>
    public int requestAutoRetries { get; set; }

    /// <summary>The pause between attempts in milliseconds; <see cref="RETRY_DELAY"/> unless changed.</summary>
    public int retryDelay
    {
        get => _retryDelay;
        set => _retryDelay = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The pause cannot be negative");
    }

    /// <summary>Raised once when the last allowed attempt has failed, just before the caller gets the failure.</summary>
    public event RequestFailedEventHandler? requestFailed;

    /// <summary>Raised after each failed attempt that another one follows; attempts count from 0.</summary>
    public event RequestRetriedEventHandler? requestRetried;

    /// <summary>GET of <paramref name="uri"/> (absolute, or relative to the base address) parsed as <typeparamref name="T"/>, a type of <see cref="jsonOptions"/>.</summary>
    public Task<T> GetJsonAsync<T>(string uri) => GetJsonAsync(uri, jsonOptions.TypeInfo<T>());

    /// <summary>GET of <paramref name="uri"/> parsed as <paramref name="type"/> describes it.</summary>
    public Task<T> GetJsonAsync<T>(string uri, JsonTypeInfo<T> type) => SendJsonAsync(HttpMethod.Get, null, uri, type);

    /// <summary>
    /// POST of <paramref name="payload"/> as JSON (no body when null) to <paramref name="uri"/>, the
    /// answer parsed as <typeparamref name="T"/>, a type of <see cref="jsonOptions"/>. The payload is
    /// written as its own type, which <see cref="jsonOptions"/> must describe (a dictionary, a JSON
    /// tree, a text or number).
    /// </summary>
    public Task<T> PostJsonAsync<T>(object? payload, string uri) => PostJsonAsync(payload, uri, jsonOptions.TypeInfo<T>());

    /// <summary>
    /// POST of <paramref name="payload"/> to <paramref name="uri"/>, the answer parsed as
    /// <paramref name="type"/> describes it. The payload is written as its own type, described by
    /// the context of <paramref name="type"/> (a caller's records) or else by <see cref="jsonOptions"/>.
    /// </summary>
    public Task<T> PostJsonAsync<T>(object? payload, string uri, JsonTypeInfo<T> type) => SendJsonAsync(HttpMethod.Post, payload, uri, type);

    private async Task<T> SendJsonAsync<T>(HttpMethod method, object? payload, string uri, JsonTypeInfo<T> type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // The body is written once and sent unchanged on every attempt.
        var body = payload is null ? null : JsonSerializer.SerializeToUtf8Bytes(payload, PayloadType(payload.GetType(), type.Options));
        if (requestAutoRetries < 0)
        {
            throw new Exception("Request failed: unknown error");
        }
        var retries = requestAutoRetries;
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return await AttemptAsync(method, body, uri, type);
            }
            catch (Exception failure) when (attempt < retries)
            {
                requestRetried?.Invoke(payload, uri, attempt, failure);
            }
            catch (Exception failure)
            {
                requestFailed?.Invoke(payload, uri, failure);
                throw;
            }
            await Task.Delay(TimeSpan.FromMilliseconds(_retryDelay), ClientRun.current.time);
        }
    }

    private async Task<T> AttemptAsync<T>(HttpMethod method, byte[]? body, string uri, JsonTypeInfo<T> type)
    {
        using var request = new HttpRequestMessage(method, uri);
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body) { Headers = { ContentType = _jsonType } };
        }
        using var response = await SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        if (!response.IsSuccessStatusCode)
        {
            throw new HttpRequestException(
                $"Request to {request.RequestUri} failed: status code {response.StatusCode}", null, response.StatusCode);
        }
        var bytes = await response.Content.ReadAsByteArrayAsync();
        // A JSON null is no answer the caller can use: it fails the attempt like a body that does not parse.
        return JsonSerializer.Deserialize(WithoutByteOrderMark(bytes), type)
            ?? throw new JsonException($"Request to {request.RequestUri} failed: the answer is null");
    }

    /// <summary>The description of a payload's type: the caller's, else the framework's (a type neither describes fails with a <see cref="NotSupportedException"/>).</summary>
    private static JsonTypeInfo PayloadType(Type type, JsonSerializerOptions callers) =>
        callers.TryGetTypeInfo(type, out var described) ? described : jsonOptions.GetTypeInfo(type);

    private static ReadOnlySpan<byte> WithoutByteOrderMark(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes;
}
