using System.Net;
using System.Net.Http;

namespace BriskWrapper.Platform.Http;

/// <summary>
/// Carries a <see cref="CookieJar"/> on an HTTP handler chain: every request gets the jar's
/// Cookie header for its URL, and every response's Set-Cookie headers go into the jar. It also
/// follows redirects itself (the inner handler must not), so that cookies set by a redirect
/// response are kept and the next hop carries the cookies of its own URL. Like the platform's
/// own redirect handling it turns a POST into a GET on 301, 302 and 303 and drops the
/// Authorization header on a redirect; which targets it refuses (hands back unfollowed) is the
/// shared <see cref="RedirectPolicy"/>.
/// </summary>
public sealed class CookieJarHandler : DelegatingHandler
{
    public CookieJarHandler(CookieJar jar, int maxRedirects = 20)
    {
        this.jar = jar;
        this.maxRedirects = maxRedirects;
    }

    public CookieJar jar { get; }

    /// <summary>Redirects followed for one request; 0 hands every redirect response back unfollowed.</summary>
    public int maxRedirects { get; }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var ownCookies = request.Headers.TryGetValues("Cookie", out var given) ? string.Join("; ", given) : null;
        for (var hop = 0; ; hop++)
        {
            var url = request.RequestUri ?? throw new InvalidOperationException("The request has no URL");
            SetCookieHeader(request, url, ownCookies);
            var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
            if (response.Headers.NonValidated.TryGetValues("Set-Cookie", out var setCookies))
            {
                jar.SetCookies(url, setCookies);
            }
            if (hop >= maxRedirects || RedirectTarget(url, response) is not { } next)
            {
                return response;
            }
            response.Dispose();
            Redirect(request, response.StatusCode, next);
        }
    }

    private void SetCookieHeader(HttpRequestMessage request, Uri url, string? ownCookies)
    {
        request.Headers.Remove("Cookie");
        var header = jar.GetCookieHeader(url);
        if (ownCookies is not null)
        {
            header = header.Length == 0 ? ownCookies : ownCookies + "; " + header;
        }
        if (header.Length > 0)
        {
            request.Headers.TryAddWithoutValidation("Cookie", header);
        }
    }

    private static Uri? RedirectTarget(Uri url, HttpResponseMessage response)
    {
        var status = (int)response.StatusCode;
        if (status is not (300 or 301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location)
        {
            return null;
        }
        var next = RedirectPolicy.Resolve(url, location);
        return RedirectPolicy.Refusal(url, next) is null ? next : null;
    }

    private static void Redirect(HttpRequestMessage request, HttpStatusCode status, Uri next)
    {
        var toGet = status switch
        {
            HttpStatusCode.SeeOther => request.Method != HttpMethod.Head,
            HttpStatusCode.MultipleChoices or HttpStatusCode.MovedPermanently or HttpStatusCode.Found => request.Method == HttpMethod.Post,
            _ => false,
        };
        if (toGet)
        {
            request.Method = HttpMethod.Get;
            request.Content = null;
            request.Headers.TransferEncodingChunked = false;
        }
        request.Headers.Authorization = null;
        request.RequestUri = next;
    }
}
