using System.Collections.Concurrent;

namespace BriskWrapper.Tests.Backend;

/// <summary>One request as it left the client: method, absolute URL, Cookie header and body text.</summary>
public sealed record SentRequest(HttpMethod method, Uri url, string? cookies, string? body, string? contentType)
{
    /// <summary>The query's parameter names in order.</summary>
    public IReadOnlyList<string> queryNames => queryPairs.Select(p => p.name).ToList();

    /// <summary>The query's pairs in order, names and values percent-decoded.</summary>
    public IReadOnlyList<(string name, string value)> queryPairs =>
        url.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .Select(parts => (Uri.UnescapeDataString(parts[0]), parts.Length > 1 ? Uri.UnescapeDataString(parts[1]) : ""))
            .ToList();

    public string Query(string name) => queryPairs.Single(p => p.name == name).value;
}

/// <summary>Sits under the cookie handler and keeps every request it passes on.</summary>
public sealed class RecordingHandler : DelegatingHandler
{
    private readonly ConcurrentQueue<SentRequest> _sent = new();

    public IReadOnlyList<SentRequest> sent => _sent.ToArray();

    public SentRequest last => _sent.Last();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content is null ? null : await request.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        var cookies = request.Headers.TryGetValues("Cookie", out var values) ? string.Join("; ", values) : null;
        _sent.Enqueue(new SentRequest(request.Method, request.RequestUri!, cookies, body, request.Content?.Headers.ContentType?.ToString()));
        return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
    }
}
