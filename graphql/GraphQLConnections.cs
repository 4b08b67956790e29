using BriskWrapper.Platform.Http;

namespace Modules.GraphQL;

/// <summary>
/// The socket handlers of the GraphQL transport: no cookies, and the client's one connect step,
/// which sends "localhost" and "*.localhost" to the loopback interface as browsers do.
/// </summary>
internal static class GraphQLConnections
{
    /// <summary>A handler with automatic redirects as asked.</summary>
    public static SocketsHttpHandler CreateHandler(bool followRedirects, int maxRedirects) => new()
    {
        AllowAutoRedirect = followRedirects,
        MaxAutomaticRedirections = maxRedirects,
        UseCookies = false,
        ConnectCallback = LoopbackConnect.ConnectAsync,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    };
}
