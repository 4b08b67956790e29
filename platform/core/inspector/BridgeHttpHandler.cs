namespace BriskWrapper.Platform.Inspector;

/// <summary>
/// Reports every request of the client's HTTP stack to the bridge: method, path (secrets
/// fingerprinted), status and duration, and the names and fingerprints of the cookies the site
/// set on its answer. It sits above the cookie jar, so it sees each request once as the app
/// sent it.
/// </summary>
public sealed class BridgeHttpHandler : DelegatingHandler
{
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var time = ClientRun.current.time;
        var started = time.GetTimestamp();
        var url = request.RequestUri?.ToString() ?? "";
        HttpResponseMessage response;
        try
        {
            response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Bridge.ApiRequest(request.Method.Method, url, 0, time.GetElapsedTime(started).TotalMilliseconds, e.Message);
            throw;
        }
        Bridge.ApiRequest(request.Method.Method, url, (int)response.StatusCode, time.GetElapsedTime(started).TotalMilliseconds);
        if (response.Headers.TryGetValues("Set-Cookie", out var setCookies))
        {
            var pairs = new List<KeyValuePair<string, string>>();
            foreach (var header in setCookies)
            {
                var first = header.Split(';', 2)[0];
                var equals = first.IndexOf('=');
                if (equals > 0)
                {
                    pairs.Add(new(first[..equals].Trim(), first[(equals + 1)..].Trim()));
                }
            }
            if (pairs.Count > 0)
            {
                Bridge.CookiesFromSite(url, pairs);
            }
        }
        return response;
    }
}
