using System.Net.Http;

namespace BriskWrapper.Platform.Http;

/// <summary>The client's HTTP handler chain: the bridge report over the cookie jar over one socket handler that reaches *.localhost.</summary>
public static class HttpStack
{
    /// <summary>
    /// A new chain carrying <paramref name="jar"/>: <see cref="Inspector.BridgeHttpHandler"/> over
    /// <see cref="CookieJarHandler"/> over a
    /// <see cref="SocketsHttpHandler"/> that leaves cookies and redirects to it and connects
    /// through <see cref="LoopbackConnect"/>; cookie headers travel as UTF-8 bytes
    /// (<see cref="CookieHeaderEncoding"/>). Give it to one HttpClient (or subclass) and dispose
    /// it with that client.
    /// </summary>
    public static HttpMessageHandler CreateHandler(CookieJar jar) =>
        new Inspector.BridgeHttpHandler
        {
            InnerHandler = new CookieJarHandler(jar)
            {
                InnerHandler = new SocketsHttpHandler
                {
                    UseCookies = false,
                    AllowAutoRedirect = false,
                    ConnectCallback = LoopbackConnect.ConnectAsync,
                    RequestHeaderEncodingSelector = CookieHeaderEncoding.ForRequest,
                    ResponseHeaderEncodingSelector = CookieHeaderEncoding.ForResponse,
                },
            },
        };
}
