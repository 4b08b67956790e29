using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace BriskWrapper.Tests.Iap;

/// <summary>Answers every request with one scripted reply (or a network failure) and keeps each request's URL and body.</summary>
public sealed class ValidationServer : HttpMessageHandler
{
    private readonly ConcurrentQueue<(Uri url, string body)> _requests = new();

    /// <summary>The JSON answered; null fails the request as without a network.</summary>
    public string? reply = """{"result":true}""";

    public HttpStatusCode status = HttpStatusCode.OK;

    public IReadOnlyList<(Uri url, string body)> requests => _requests.ToArray();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        _requests.Enqueue((request.RequestUri!, body));
        if (reply is null)
        {
            throw new HttpRequestException("Network is unreachable");
        }
        return new HttpResponseMessage(status) { Content = new StringContent(reply, Encoding.UTF8, "application/json") };
    }
}
