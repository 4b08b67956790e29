using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BriskWrapper.Platform;

namespace Modules.GraphQL;

/// <summary>
/// The process's one subscription socket: it speaks the graphql-ws message set (connection_init,
/// connection_ack, start, data, ka, stop, error) and runs a receive loop that hands data messages
/// to <see cref="WebSocketEventHandler"/>. The socket is created by the first subscription and
/// kept, closed or not.
/// </summary>
public static class WebSocketHandler
{
    /// <summary>Size of the receive buffer; longer messages arrive in several pieces and are joined.</summary>
    public const int receiveBufferSize = 1024;

    /// <summary>How long opening or closing the socket may take.</summary>
    public static readonly TimeSpan connectTimeout = TimeSpan.FromSeconds(30);

    private static readonly object _gate = new();
    private static readonly SemaphoreSlim _sending = new(1, 1);
    private static readonly HttpMessageInvoker _invoker = new(GraphQLConnections.CreateHandler(false, 1));
    private static Task _opening = Task.CompletedTask;

    /// <summary>The single socket of the process; null until the first subscription creates it.</summary>
    public static ClientWebSocket? connection { get; private set; }

    /// <summary>
    /// Opens the socket at <paramref name="subscriptionUrl"/> (https becomes wss, http becomes ws),
    /// with <paramref name="protocol"/> as sub-protocol, and performs the hand-shake. A failure is
    /// logged as "woe " and its message; the operation still completes and the socket stays stored.
    /// </summary>
    public static Task CreateWebsocket(string subscriptionUrl, string? authToken, string protocol)
    {
        var socket = new ClientWebSocket();
        socket.Options.AddSubProtocol(protocol);
        if (!string.IsNullOrEmpty(authToken))
        {
            socket.Options.SetRequestHeader("Authorization", "Bearer " + authToken);
        }
        Task opening;
        lock (_gate)
        {
            connection = socket;
            opening = _opening = Open(socket, subscriptionUrl);
        }
        return opening;
    }

    /// <summary>Sends connection_init and starts the receive loop.</summary>
    public static async Task WebsocketInit()
    {
        var socket = connection ?? throw new InvalidOperationException("There is no WebSocket connection");
        await Send(socket, "{\"type\":\"connection_init\"}").ConfigureAwait(false);
        _ = GetWsReturn();
    }

    /// <summary>Sends the start message of subscription <paramref name="id"/> with <paramref name="details"/> as its query.</summary>
    public static async Task Subscribe(string? id, string details)
    {
        try
        {
            var socket = connection ?? throw new InvalidOperationException("There is no WebSocket connection");
            await Send(socket, StartMessage(id ?? "", details)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Console.WriteLine("Connection probably not initialized");
            Console.WriteLine(e);
            throw;
        }
    }

    /// <summary>
    /// One pass of the receive loop: reads one message and acts on its "type"; a pass that ends
    /// well starts the next one. An empty message, an unknown type or a failure ends the loop.
    /// </summary>
    public static async Task GetWsReturn()
    {
        var socket = connection;
        if (socket is null)
        {
            return;
        }
        try
        {
            var text = await Receive(socket).ConfigureAwait(false);
            if (text.Length == 0)
            {
                return;
            }
            var message = JsonNode.Parse(text) as JsonObject
                ?? throw new JsonException("The message is not a JSON object: " + text);
            var type = message["type"] is JsonValue value && value.TryGetValue<string>(out var named) ? named : null;
            switch (type)
            {
                case "connection_ack":
                    Log.Info("init_success, the handshake is complete");
                    break;
                case "data":
                    WebSocketEventHandler.OnEventTrigger(text);
                    break;
                case "ka":
                    break;
                case "error" or "connection_error":
                    throw new WebSocketException("The handshake failed. Error: " + text);
                case "subscription_fail":
                    throw new WebSocketException("The subscription data failed");
                default:
                    return;
            }
        }
        catch (Exception e)
        {
            Console.WriteLine(e);
            return;
        }
        _ = GetWsReturn();
    }

    /// <summary>Sends the stop message for <paramref name="socketId"/> and closes the socket; nothing without a socket.</summary>
    public static async Task WebsocketDisconnect(string? socketId)
    {
        var socket = connection;
        if (socket is null)
        {
            return;
        }
        await Send(socket, StopMessage(socketId ?? "")).ConfigureAwait(false);
        using var deadline = new CancellationTokenSource(connectTimeout);
        await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "Closed", deadline.Token).ConfigureAwait(false);
    }

    /// <summary>
    /// Opens the socket when there is none yet; otherwise waits for the opening under way, so a
    /// second subscription does not send its start message into a socket still connecting.
    /// </summary>
    internal static Task EnsureConnection(string url)
    {
        lock (_gate)
        {
            if (connection is not null)
            {
                return _opening;
            }
        }
        return CreateWebsocket(url, null, "graphql-wss");
    }

    /// <summary>Drops the stored socket so a test can start from none.</summary>
    internal static void Forget()
    {
        lock (_gate)
        {
            connection?.Dispose();
            connection = null;
            _opening = Task.CompletedTask;
        }
    }

    internal static string StartMessage(string id, string query)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("id", id);
            writer.WriteString("type", "start");
            writer.WriteStartObject("payload");
            writer.WriteString("query", query);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    internal static string StopMessage(string id)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("type", "stop");
            writer.WriteString("id", id);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static async Task Open(ClientWebSocket socket, string subscriptionUrl)
    {
        try
        {
            using var deadline = new CancellationTokenSource(connectTimeout);
            await socket.ConnectAsync(new Uri(SocketAddress(subscriptionUrl)), _invoker, deadline.Token).ConfigureAwait(false);
            if (socket.State == WebSocketState.Open)
            {
                Log.Info("connected");
            }
            await WebsocketInit().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Error("woe " + e.Message);
        }
    }

    /// <summary>The socket's address: the scheme https becomes wss and http becomes ws; the rest is kept.</summary>
    internal static string SocketAddress(string url)
    {
        if (url.StartsWith("https:", StringComparison.OrdinalIgnoreCase))
        {
            return "wss:" + url["https:".Length..];
        }
        if (url.StartsWith("http:", StringComparison.OrdinalIgnoreCase))
        {
            return "ws:" + url["http:".Length..];
        }
        return url;
    }

    /// <summary>Sends one text frame; outgoing messages are ASCII (the JSON writer escapes everything else).</summary>
    private static async Task Send(ClientWebSocket socket, string text)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        await _sending.WaitAsync().ConfigureAwait(false);
        try
        {
            await socket.SendAsync(bytes, WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None).ConfigureAwait(false);
        }
        finally
        {
            _sending.Release();
        }
    }

    /// <summary>
    /// Receives pieces of at most <see cref="receiveBufferSize"/> bytes until the end of the message and
    /// decodes them as one UTF-8 text, so a character split between two pieces stays whole. A close
    /// frame reads as the empty text.
    /// </summary>
    private static async Task<string> Receive(ClientWebSocket socket)
    {
        var buffer = new byte[receiveBufferSize];
        var chars = new char[Encoding.UTF8.GetMaxCharCount(receiveBufferSize)];
        var decoder = Encoding.UTF8.GetDecoder();
        var text = new StringBuilder();
        while (true)
        {
            var piece = await socket.ReceiveAsync(buffer, CancellationToken.None).ConfigureAwait(false);
            if (piece.MessageType == WebSocketMessageType.Close)
            {
                return "";
            }
            var count = decoder.GetChars(buffer, 0, piece.Count, chars, 0, flush: piece.EndOfMessage);
            text.Append(chars, 0, count);
            if (piece.EndOfMessage)
            {
                return text.ToString();
            }
        }
    }
}
