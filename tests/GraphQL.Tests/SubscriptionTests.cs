/*
 * Drives the GraphQL subscription client against a test WebSocket server and checks what goes over
 * the socket, what reaches the callbacks and what is logged. A test starts its server, usually
 * lets Open or OpenUtf8 carry out the hand-shake, pushes messages with server.Send and then polls
 * with WaitFor, because the client handles them in the background. The socket
 * (WebSocketHandler.connection) and the callbacks by id (WebSocketEventHandler.eventsPool) are
 * static, so TestRun.Fresh runs before and after every test. server.Receive hands out the client's
 * messages in turn, so a test has to read them in the order it expects them.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using BriskWrapper.Platform;
using BriskWrapper.TestSupport;
using Modules.GraphQL;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

/// <summary>The subscription socket is one per process, so these tests run alone and one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    /// <summary>
    /// The adapter tests join the collection through this name too, which keeps them from
    /// overlapping with the socket tests.
    /// </summary>
    public const string Name = "process-wide state";
}

[Collection(ProcessWideState.Name)]
public sealed class SubscriptionTests : IDisposable
{
    /// <summary>
    /// Sent by both opening helpers once the start message has been read; the client logs the end
    /// of the hand-shake on receiving it.
    /// </summary>
    private const string Ack = """{"type":"connection_ack"}""";
    /// <summary>
    /// Printed by the client as "scoreChanged (match: 7) { home away  }", with two blanks before
    /// the brace. Open compares the whole start message, so a change here has to be made there as
    /// well.
    /// </summary>
    private static readonly QuerySection _root = new("scoreChanged", ["home", "away"], [new("match", 7)]);

    /// <summary>
    /// Field initializers run before the constructor body, so the capture is already listening when
    /// TestRun.Fresh is called.
    /// </summary>
    private readonly LogCapture _log = new();

    public SubscriptionTests()
    {
        TestRun.Fresh();
    }

    public void Dispose()
    {
        // The capture ends before the reset, so lines written by the reset do not land in it.
        _log.Dispose();
        TestRun.Fresh();
    }

    /// <summary>
    /// Polls about every 10 ms and tests the condition before the first delay, so a condition that
    /// already holds costs nothing. It gives up when the counted delays reach 10,010 ms; real time
    /// can be longer, as Task.Delay may overrun. The condition is read while the client works on
    /// other threads, hence the concurrent queues in the tests.
    /// </summary>
    private static async Task WaitFor(Func<bool> condition)
    {
        for (var waited = 0; !condition(); waited += 10)
        {
            if (waited > 10_000)
            {
                throw new TimeoutException("The condition did not come true");
            }
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// Needs an open socket with no unread client message: the next one must be the start message
    /// for this id. On a new socket connection_init would come first, and having no id it would
    /// fail the check. The returned Subscription lets a test await its completion.
    /// </summary>
    private static async Task<Subscription> Subscribe(SubscriptionServer server, Request request, string id, Action<JsonNode?> callBack)
    {
        var subscribing = request.ExecuteSubscription(id, callBack);
        JsonNode.Parse(await server.Receive())!["id"]!.GetValue<string>().ShouldBe(id);
        return await subscribing;
    }

    /// <summary>Opens the socket with a first subscription and completes the hand-shake.</summary>
    private async Task<Request> Open(SubscriptionServer server, string id, Action<JsonNode?> callBack)
    {
        // The token is set so that the hand-shake test can show that it does not reach the server.
        var request = new GraphQLClient(server.url) { authToken = "not-for-the-socket" }
            .CreateRequest(_root, RequestType.subscription);
        // Left pending while the server's side reads the two messages, whose order is part of the
        // check: connection_init, then start.
        var subscribing = request.ExecuteSubscription(id, callBack);
        (await server.Receive()).ShouldBe("""{"type":"connection_init"}""");
        (await server.Receive()).ShouldBe(
            new JsonObject
            {
                ["id"] = id,
                ["type"] = "start",
                ["payload"] = new JsonObject { ["query"] = "subscription { scoreChanged (match: 7) { home away  } }" },
            }.ToJsonString());
        // The call finishes before the acknowledgement is sent, so a subscriber is not held up by
        // the server's answer.
        await subscribing;
        await server.Send(Ack);
        // Without this wait a test could go on while the acknowledgement is still on its way, and
        // its later checks would race with the hand-shake.
        await WaitFor(() => _log.Contains("init_success, the handshake is complete"));
        return request;
    }

    /// <summary>Opens the socket with a first subscription whose payloads arrive as UTF-8, and completes the hand-shake.</summary>
    private async Task OpenUtf8(SubscriptionServer server, string id, SubscriptionDataHandler callBack)
    {
        // The text of the start message is left to Open; here its id is enough, since the two
        // helpers differ in the form in which payloads are delivered.
        var subscribing = new GraphQLClient(server.url).CreateRequest(_root, RequestType.subscription).ExecuteSubscriptionUtf8(id, callBack);
        (await server.Receive()).ShouldBe("""{"type":"connection_init"}""");
        JsonNode.Parse(await server.Receive())!["id"]!.GetValue<string>().ShouldBe(id);
        await subscribing;
        await server.Send(Ack);
        await WaitFor(() => _log.Contains("init_success, the handshake is complete"));
    }

    /// <summary>
    /// Data("shared", 1) gives {"id":"shared","type":"data","payload":1}; the number converts to a
    /// JsonNode implicitly. A node can have one parent, so pass a fresh payload for each message.
    /// </summary>
    private static string Data(string id, JsonNode payload) =>
        new JsonObject { ["id"] = id, ["type"] = "data", ["payload"] = payload }.ToJsonString();

    [Fact]
    public async Task HandshakeUsesTheGraphqlWssProtocolWithoutTheToken()
    {
        await using var server = await SubscriptionServer.Start();

        await Open(server, "hand-shake", _ => { });

        server.requestedProtocols.ShouldBe(["graphql-wss"]);
        server.authorization.ShouldBeNull();
        WebSocketHandler.connection!.State.ShouldBe(WebSocketState.Open);
        _log.Contains("connected", LogSeverity.Information).ShouldBeTrue();
        _log.Contains("Registered: hand-shake", LogSeverity.Error).ShouldBeTrue();
    }

    [Fact]
    public async Task SameIdIsRefusedWhileItRunsAndFreeAgainAfterItsEnd()
    {
        await using var server = await SubscriptionServer.Start();
        var first = new ConcurrentQueue<string>();
        var second = new ConcurrentQueue<string>();
        var request = await Open(server, "shared", p => first.Enqueue(p!.ToJsonString()));
        // Sent before the refused attempt, and 2 after it: both must end up in the first queue,
        // which shows that the refusal leaves the running callback in place.
        await server.Send(Data("shared", 1));

        var refused = await Should.ThrowAsync<InvalidOperationException>(
            () => request.ExecuteSubscription("shared", p => second.Enqueue(p!.ToJsonString())));
        refused.Message.ShouldContain("The subscription shared is already running");
        await server.Send(Data("shared", 2));
        await WaitFor(() => first.Count == 2);
        await server.Send("""{"id":"shared","type":"complete"}""");
        // The complete message is handled in the background. Subscribing before the id has left
        // the pool would be refused just like the attempt above.
        await WaitFor(() => !WebSocketEventHandler.eventsPool.ContainsKey("shared"));
        // Reading a start message straight away also shows that the socket stayed open after the
        // last subscription completed; a new socket would begin with connection_init.
        await Subscribe(server, request, "shared", p => second.Enqueue(p!.ToJsonString()));
        await server.Send(Data("shared", 3));
        await WaitFor(() => !second.IsEmpty);

        first.ShouldBe(["1", "2"]);
        second.ShouldBe(["3"]);
    }

    /// <summary>
    /// The message for 700 is 3,658 bytes and goes out in six frames. Its text starts at byte 51,
    /// so the first frame ends 649 bytes into it, one byte into the 217th character. With
    /// int.MaxValue the frame limit does not split the message, which leaves the client's own
    /// buffer to do so.
    /// </summary>
    [Theory]
    [InlineData(700)]
    [InlineData(int.MaxValue)]
    public async Task MessageLongerThanTheBufferIsJoinedBeforeParsing(int frameBytes)
    {
        await using var server = await SubscriptionServer.Start();
        var received = new TaskCompletionSource<string>();
        // The id carries the frame size and must match the one in the message below, or the data
        // would find no callback.
        await Open(server, "split-" + frameBytes, p => received.TrySetResult(p!["text"]!.GetValue<string>()));
        // Unescaped three-byte characters throughout, so frame and buffer boundaries cut through some.
        var text = string.Concat(Enumerable.Repeat("球", 1200)) + " end";
        var message = "{\"id\":\"split-" + frameBytes + "\",\"type\":\"data\",\"payload\":{\"text\":\"" + text + "\"}}";

        await server.Send(message, frameBytes);

        (await received.Task.WaitAsync(TimeSpan.FromSeconds(10))).ShouldBe(text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task MessagesOfEverySizeBackToBackArriveWholeAndInOrder(bool utf8)
    {
        await using var server = await SubscriptionServer.Start();
        var received = new ConcurrentQueue<string>();
        if (utf8)
        {
            // The bytes come as a span, which cannot be kept after the callback returns, so the
            // text is taken out at once.
            await OpenUtf8(server, "sizes", p => received.Enqueue(JsonNode.Parse(p)!["text"]!.GetValue<string>()));
        }
        else
        {
            await Open(server, "sizes", p => received.Enqueue(p!["text"]!.GetValue<string>()));
        }
        // Small ones around messages longer than the socket's batches (16 KB), so one message
        // is carried over from a batch and another grows one.
        string[] texts = ["a", new string('b', 40_000), "c", "d", new string('e', 200_000), new string('f', 15_000), "g"];

        // Nothing is awaited between messages but the sending itself, so several can be waiting at
        // the client together. In frames of 4,000 bytes the text of 40,000 takes 11 and that of
        // 200,000 takes 51.
        foreach (var text in texts)
        {
            await server.Send(Data("sizes", new JsonObject { ["text"] = text }), frameBytes: 4000);
        }
        await WaitFor(() => received.Count == texts.Length);

        received.ShouldBe(texts);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task EnvelopeMembersAreReadAsJsonTextsInAnyOrderAndTheLastOfANameCounts(bool utf8)
    {
        await using var server = await SubscriptionServer.Start();
        var received = new ConcurrentQueue<string>();
        if (utf8)
        {
            // A missing payload arrives as an empty span, which differs from the four bytes of a
            // JSON null. The JsonNode form below gets null for both.
            await OpenUtf8(server, "env", p => received.Enqueue(p.IsEmpty ? "none" : Encoding.UTF8.GetString(p)));
        }
        else
        {
            await Open(server, "env", p => received.Enqueue(p?.ToJsonString() ?? "none"));
        }

        // An escaped type and id, members in another order, a repeated id, and a payload that is
        // null or missing; only those four reach the callback. A type or id that is an object is
        // no text: the message is not data for "env", and the socket reads on.
        await server.Send("""{"payload":{"n":1},"type":"d\u0061ta","id":"\u0065nv"}""");
        await server.Send("""{"id":"other","type":"data","payload":{"n":2},"id":"env"}""");
        await server.Send("""{"id":"env","type":"data","payload":null}""");
        await server.Send("""{"id":"env","type":"data"}""");
        await server.Send("""{"id":"env","type":"dat","payload":{"n":3}}""");
        await server.Send("""{"type":{"type":"data"},"id":"env","payload":{"n":4}}""");
        await server.Send("""{"id":{"id":"env"},"type":"data","payload":{"n":5}}""");
        await server.Send("""{"id":"env","type":"complete"}""");
        // Counting the deliveries is not enough, as the ignored messages leave nothing in the
        // queue. The two log lines show that the later ones were read as well.
        await WaitFor(() => received.Count >= 4 && _log.Contains("Subscription message of an unknown type ignored")
            && _log.Contains("No actions to trigger were found"));

        // The UTF-8 form hands the payload's text as it came: a JSON null is the text "null".
        received.ShouldBe(["""{"n":1}""", """{"n":2}""", utf8 ? "null" : "none", "none"]);
        WebSocketEventHandler.eventsPool.ContainsKey("env").ShouldBeFalse();
        WebSocketHandler.connection!.State.ShouldBe(WebSocketState.Open);
    }

    [Fact]
    public async Task SubscriptionStartedWhileTheSocketOpensWaitsForIt()
    {
        await using var server = await SubscriptionServer.Start();
        var request = new GraphQLClient(server.url).CreateRequest(_root, RequestType.subscription);

        var first = request.ExecuteSubscription("opening-1", _ => { });
        // Started before the server has read anything, so it meets a socket that is still being
        // set up. Had it opened its own, a second connection_init would turn up below in place of
        // an id.
        var second = request.ExecuteSubscription("opening-2", _ => { });

        (await server.Receive()).ShouldBe("""{"type":"connection_init"}""");
        // Which of the two waiting calls sends first is not fixed, so the ids are sorted before
        // the comparison.
        var ids = new[] { await server.Receive(), await server.Receive() }.Select(m => JsonNode.Parse(m)!["id"]!.GetValue<string>());
        ids.Order().ShouldBe(["opening-1", "opening-2"]);
        await Task.WhenAll(first, second);
    }

    [Fact]
    public async Task DataBeforeRegistrationIsOnlyLogged()
    {
        await using var server = await SubscriptionServer.Start();
        var request = await Open(server, "first", _ => { });
        var late = new ConcurrentQueue<int>();

        await server.Send(Data("late", 1));
        // Makes sure that the first message was handled while "late" was still unknown. Without
        // the wait it could arrive after the registration and be delivered.
        await WaitFor(() => _log.Contains("No actions to trigger were found", LogSeverity.Error));
        await Subscribe(server, request, "late", p => late.Enqueue(p!.GetValue<int>()));
        await server.Send(Data("late", 2));
        await WaitFor(() => !late.IsEmpty);

        late.ShouldBe([2]);
    }

    [Fact]
    public async Task CancellingTheLastSubscriptionStopsAndClosesAndTheNextOpensANewSocket()
    {
        await using var server = await SubscriptionServer.Start();
        // Quotes and a "type" member inside the id: unless it is escaped, the stop message would
        // break or gain members. The check below wants exactly type and id, with the id unchanged.
        const string id = "cancel \"me\",\"type\":\"start";
        var client = new GraphQLClient(server.url);
        var request = await Open(server, id, _ => { });
        // Kept because the next subscription replaces the static connection, and the two are
        // compared at the end.
        var socket = WebSocketHandler.connection;

        client.CancelSubscription(id);

        var stop = JsonNode.Parse(await server.Receive())!.AsObject();
        stop.Select(m => (m.Key, m.Value!.GetValue<string>())).ShouldBe([("type", "stop"), ("id", id)]);
        (await server.Closed()).ShouldBe((WebSocketCloseStatus.NormalClosure, "Closed"));
        // The close is complete on the client's side only after the server has answered it, so the
        // state is awaited before the next subscription starts.
        await WaitFor(() => socket!.State == WebSocketState.Closed);

        var again = request.ExecuteSubscription("after-cancel", _ => { });
        (await server.Receive()).ShouldBe("""{"type":"connection_init"}""");
        JsonNode.Parse(await server.Receive())!["id"]!.GetValue<string>().ShouldBe("after-cancel");
        await again;
        server.connectionCount.ShouldBe(2);
        WebSocketHandler.connection.ShouldNotBeSameAs(socket);
        WebSocketHandler.connection!.State.ShouldBe(WebSocketState.Open);
    }

    [Fact]
    public async Task FailedConnectIsLoggedAndTheStartMessageFails()
    {
        string url;
        // Starting a server and disposing it at once yields a well-formed address where nothing
        // answers any more.
        await using (var gone = await SubscriptionServer.Start())
        {
            url = gone.url;
        }
        var request = new GraphQLClient(url).CreateRequest(_root, RequestType.subscription);

        await Should.ThrowAsync<Exception>(() => request.ExecuteSubscription("never", _ => { }));

        _log.Texts(LogSeverity.Error).ShouldContain(l => l.StartsWith("woe "));
        WebSocketEventHandler.eventsPool.ContainsKey("never").ShouldBeFalse();
        WebSocketHandler.connection.ShouldNotBeNull();
    }

    [Theory]
    [InlineData("""{"type":"connection_error","payload":{"message":"no"}}""", "The handshake failed. Error: {\"type\":\"connection_error\",\"payload\":{\"message\":\"no\"}}", WebSocketCloseStatus.NormalClosure)]
    [InlineData("""{"type":"error","payload":"bad"}""", "The handshake failed. Error: {\"type\":\"error\",\"payload\":\"bad\"}", WebSocketCloseStatus.NormalClosure)]
    [InlineData("""{"type":"subscription_fail"}""", "The subscription data failed", WebSocketCloseStatus.NormalClosure)]
    [InlineData("""{"type":"da""", null, WebSocketCloseStatus.ProtocolError)]
    public async Task RefusalOrBadMessageFailsEverySubscriptionAndClosesTheSocket(string message, string? printed,
        WebSocketCloseStatus status)
    {
        // For the cut-off JSON the expected text is the parser's own message, obtained by parsing
        // the same input, so the test does not depend on the library's wording.
        printed ??= Should.Throw<Exception>(() => JsonNode.Parse(message)).Message;
        await using var server = await SubscriptionServer.Start();
        var delivered = new ConcurrentQueue<JsonNode?>();
        var request = await Open(server, "refused", delivered.Enqueue);
        // Open returns the request and not its subscription, so this second one supplies the
        // completion that is checked for failure.
        var other = await Subscribe(server, request, "other", delivered.Enqueue);
        using var console = new ConsoleCapture();

        await server.Send(message);
        await WaitFor(() => console.text.Contains(printed));

        (await server.Closed()).status.ShouldBe(status);
        var failure = await Should.ThrowAsync<Exception>(() => other.completion);
        failure.Message.ShouldContain(printed);
        delivered.ShouldBeEmpty();
        WebSocketEventHandler.eventsPool.ContainsKey("refused").ShouldBeFalse();
    }
}
