using System.Net;
using System.Net.Http;
using System.Net.Sockets;

namespace BriskWrapper.Platform.Http;

/// <summary>
/// A connect step for <see cref="SocketsHttpHandler.ConnectCallback"/> that sends "localhost"
/// and every "*.localhost" name to 127.0.0.1, as browsers do (the system resolver knows only
/// the bare name); every other host is resolved and connected as usual.
/// </summary>
public static class LoopbackConnect
{
    public static bool IsLoopbackName(string host)
    {
        var name = host.EndsWith('.') ? host[..^1] : host;
        return name.Equals("localhost", StringComparison.OrdinalIgnoreCase)
            || name.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase);
    }

    public static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        var target = context.DnsEndPoint;
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            if (IsLoopbackName(target.Host))
            {
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, target.Port), cancellationToken).ConfigureAwait(false);
            }
            else
            {
                await socket.ConnectAsync(target, cancellationToken).ConfigureAwait(false);
            }
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
