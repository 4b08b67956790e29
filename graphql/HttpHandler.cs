using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Http;

namespace Modules.GraphQL;

/// <summary>
/// The GraphQL transport: the query text POSTed as {"query": ...} JSON, the answer's body
/// returned as text. Transfer failures are <see cref="HttpRequestException"/>s.
/// </summary>
public static class HttpHandler
{
    /// <summary>Redirects followed for one request before it fails, so a redirect loop ends.</summary>
    public const int maxRedirects = 10;

    /// <summary>How long one request (with its redirects) may take when the caller names no limit.</summary>
    public static readonly TimeSpan defaultTimeout = TimeSpan.FromSeconds(30);

    private static State state => ClientRun.current.Get(() => new State());

    /// <summary>
    /// POSTs the query and returns the body of the 200 answer. 301 and 302 are followed with a
    /// new POST of the same body, at most <see cref="maxRedirects"/> times, to the targets the
    /// shared <see cref="RedirectPolicy"/> allows; the bearer token goes only to the origin of
    /// <paramref name="url"/>. Any other status fails.
    /// </summary>
    public static Task<string> PostAsync(string url, string details, string? authToken, TimeSpan? timeout = null) =>
        PostAsync(url, details, null, authToken, timeout);

    /// <summary>
    /// The POST above with <paramref name="variables"/> sent as the body's "variables" member
    /// beside "query"; null sends the query alone.
    /// </summary>
    public static async Task<string> PostAsync(string url, string details, JsonObject? variables, string? authToken,
        TimeSpan? timeout = null)
    {
        var limit = timeout ?? defaultTimeout;
        var origin = new Uri(url);
        var target = origin;
        var body = Body(details, variables);
        using var deadline = new CancellationTokenSource(limit, ClientRun.current.time);
        var client = state.manual;
        for (var hop = 0; ; hop++)
        {
            var token = RedirectPolicy.KeepsCredentials(origin, target) ? authToken : null;
            using var request = CreateRequest(target, body, token);
            HttpStatusCode status;
            string? reason;
            string text;
            Uri? location;
            try
            {
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, deadline.Token)
                    .ConfigureAwait(false);
                status = response.StatusCode;
                reason = response.ReasonPhrase;
                location = response.Headers.Location;
                text = Encoding.UTF8.GetString(await response.Content.ReadAsByteArrayAsync(deadline.Token).ConfigureAwait(false));
            }
            catch (OperationCanceledException) when (deadline.IsCancellationRequested)
            {
                throw new HttpRequestException($"Request to {target} timed out after {limit.TotalSeconds:0.###} s");
            }
            catch (IOException e)
            {
                throw new HttpRequestException(e.Message, e);
            }
            if (status == HttpStatusCode.OK)
            {
                return text;
            }
            if (status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found && location is not null)
            {
                if (hop == maxRedirects)
                {
                    throw new HttpRequestException($"Request stopped after {maxRedirects} redirects at {target}", null, status);
                }
                var next = RedirectPolicy.Resolve(target, location);
                if (RedirectPolicy.Refusal(target, next) is { } refusal)
                {
                    throw new HttpRequestException(refusal, null, status);
                }
                target = next;
                continue;
            }
            throw new HttpRequestException(
                string.Format("Request did not succeed: {0} {1}\nResponse: {2}", status, reason, text), null, status);
        }
    }

    /// <summary>
    /// The same POST sent blocking. Redirects are followed the platform's way (which drops the
    /// Authorization header), at most <see cref="maxRedirects"/> times; the body is returned
    /// whatever the status.
    /// </summary>
    public static string PostSync(string url, string details, string? authToken) => PostSync(url, details, null, authToken);

    /// <summary>The blocking POST with <paramref name="variables"/> beside the query; null sends the query alone.</summary>
    public static string PostSync(string url, string details, JsonObject? variables, string? authToken)
    {
        using var request = CreateRequest(new Uri(url), Body(details, variables), authToken);
        using var deadline = new CancellationTokenSource(defaultTimeout, ClientRun.current.time);
        using var response = state.following.Send(request, deadline.Token);
        using var stream = response.Content.ReadAsStream();
        using var reader = new StreamReader(stream, new UTF8Encoding(false));
        return reader.ReadToEnd();
    }

    private static byte[] Body(string details, JsonObject? variables)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("query", details);
            if (variables is not null)
            {
                writer.WritePropertyName("variables");
                variables.WriteTo(writer);
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static HttpRequestMessage CreateRequest(Uri target, byte[] body, string? authToken)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        var request = new HttpRequestMessage(HttpMethod.Post, target) { Content = content };
        if (!string.IsNullOrEmpty(authToken))
        {
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + authToken);
        }
        return request;
    }

    /// <summary>The run's HTTP clients (and their pooled connections), disposed with the run.</summary>
    private sealed class State : IDisposable
    {
        public readonly HttpClient manual = new(GraphQLConnections.CreateHandler(false, 1)) { Timeout = Timeout.InfiniteTimeSpan };

        // Its deadline is the caller's token, which runs on the run's clock.
        public readonly HttpClient following = new(GraphQLConnections.CreateHandler(true, maxRedirects)) { Timeout = Timeout.InfiniteTimeSpan };

        public void Dispose()
        {
            manual.Dispose();
            following.Dispose();
        }
    }
}
