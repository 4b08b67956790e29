namespace BriskWrapper.Platform.Http;

/// <summary>
/// The rules the client's redirect followers share (the cookie jar's handler and the GraphQL
/// transport): where a redirect leads, which targets are never followed, and where a request's
/// credentials may go along. Which statuses a follower takes and what becomes of the method and
/// body stay with the follower, since its callers expect different things there.
/// </summary>
public static class RedirectPolicy
{
    /// <summary>The redirect's target: <paramref name="location"/> resolved against the URL that answered with it.</summary>
    public static Uri Resolve(Uri from, Uri location) => location.IsAbsoluteUri ? location : new Uri(from, location);

    /// <summary>
    /// Why the redirect from <paramref name="from"/> to <paramref name="target"/> must not be
    /// followed, or null when it may: only http and https targets, and never from https down to
    /// http, where the request (its body, its cookies) would travel in clear.
    /// </summary>
    public static string? Refusal(Uri from, Uri target)
    {
        if (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps)
        {
            return "Redirect to an address that is not http or https: " + target;
        }
        if (from.Scheme == Uri.UriSchemeHttps && target.Scheme == Uri.UriSchemeHttp)
        {
            return "Redirect from https to http refused: " + target;
        }
        return null;
    }

    /// <summary>Whether a request's own credentials (an Authorization header) may go on to the target: within one origin only.</summary>
    public static bool KeepsCredentials(Uri from, Uri target) => WebOrigin.Same(from, target);
}
