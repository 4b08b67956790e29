using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace BriskWrapper.Tests.Features;

/// <summary>
/// Answers the API client in place of the site: each path gets a scripted JSON answer, a
/// network failure, or an answer held back until the test releases it. Unscripted paths get 404.
/// </summary>
public sealed class ScriptedServer : HttpMessageHandler
{
    private readonly ConcurrentDictionary<string, Func<Task<HttpResponseMessage>>> _routes = new();
    private readonly ConcurrentQueue<Uri> _requests = new();

    /// <summary>Every request URL in the order it arrived.</summary>
    public IReadOnlyList<Uri> requests => _requests.ToArray();

    public int CountOf(string path) => requests.Count(u => u.AbsolutePath == path);

    public void Answer(string path, string json, HttpStatusCode status = HttpStatusCode.OK) =>
        _routes[path] = () => Task.FromResult(Reply(json, status));

    /// <summary>The path cannot be reached, as without a network.</summary>
    public void FailNetwork(string path) =>
        _routes[path] = () => Task.FromException<HttpResponseMessage>(new HttpRequestException("Network is unreachable"));

    /// <summary>Answers only once the returned source is set; requests until then wait.</summary>
    public TaskCompletionSource Hold(string path, string json)
    {
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _routes[path] = async () =>
        {
            await release.Task.ConfigureAwait(false);
            return Reply(json, HttpStatusCode.OK);
        };
        return release;
    }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        _requests.Enqueue(request.RequestUri!);
        return _routes.TryGetValue(request.RequestUri!.AbsolutePath, out var route)
            ? route()
            : Task.FromResult(Reply("{\"result\":false,\"error\":404}", HttpStatusCode.NotFound));
    }

    private static HttpResponseMessage Reply(string json, HttpStatusCode status) =>
        new(status) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
}
