using System.Net;
using System.Net.Sockets;

namespace Modules.GraphQL;

/// <summary>
/// Opens the TCP connections of the GraphQL transport. Host names "localhost" and "*.localhost"
/// go to the loopback interface, as browsers do; every other host is resolved as usual.
/// </summary>
internal static class GraphQLConnections
{
    public static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        var endPoint = context.DnsEndPoint;
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            if (IsLoopbackName(endPoint.Host))
            {
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, endPoint.Port), cancel).ConfigureAwait(false);
            }
            else
            {
                await socket.ConnectAsync(endPoint, cancel).ConfigureAwait(false);
            }
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    public static bool IsLoopbackName(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
        || host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase);

    /// <summary>A handler for the transport: no cookies, the connector above, automatic redirects as asked.</summary>
    public static SocketsHttpHandler CreateHandler(bool followRedirects, int maxRedirects) => new()
    {
        AllowAutoRedirect = followRedirects,
        MaxAutomaticRedirections = maxRedirects,
        UseCookies = false,
        ConnectCallback = ConnectAsync,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    };
}
