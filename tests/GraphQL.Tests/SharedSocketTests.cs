/*
 * Drives GraphQLClient against an in-process SubscriptionServer and observes the completion task
 * of a subscription, the numbers its callback collected and how many sockets the server accepted.
 * Run starts a subscription and returns both it and its numbers; a test then awaits completion
 * before it compares the numbers with the full expected sequence. WebSocketHandler.connection and
 * WebSocketEventHandler.eventsPool are static, so TestRun.Fresh runs before and after each test to
 * clear them. The utf8 flag of the theories repeats a scenario with the callback that takes UTF-8
 * text instead of a JSON tree.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using BriskWrapper.TestSupport;
using Modules.GraphQL;
using Shouldly;
using Xunit;
using LogSeverity = BriskWrapper.Platform.LogSeverity;

namespace BriskWrapper.Tests;

/// <summary>
/// Several subscriptions on the one socket against a server that streams, completes, fails,
/// closes and sends keep-alives on its own: each subscription ends alone, and the socket's end
/// ends all of them and lets the next subscription connect again.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class SharedSocketTests : IDisposable
{
    /// <summary>
    /// Upper limit for waiting on a completion, so that a subscription that never ends fails its
    /// test instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan _patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Field initialisers run before the constructor body, so the capture is already active when
    /// the run is reset there.
    /// </summary>
    private readonly LogCapture _log = new();

    public SharedSocketTests()
    {
        TestRun.Fresh();
    }

    /// <summary>
    /// xUnit calls this after a failed test too, so sockets and subscription ids left over from it
    /// do not reach the next one.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        TestRun.Fresh();
    }

    /// <summary>A subscription with the numbers it received.</summary>
    private sealed record Stream(Subscription subscription, ConcurrentQueue<int> numbers);

    /// <summary>
    /// The pace every is in milliseconds. A failAt of 0 means no failure and is passed as null; the
    /// server reads an absent argument as 0 but rejects a literal null, so the tests rely on the
    /// client leaving it out of the query.
    /// </summary>
    private static QuerySection Count(int to, int every, int failAt = 0) =>
        new("count", ["n"], [new("to", to), new("every", every), new("failAt", failAt == 0 ? null : failAt)]);

    /// <summary>
    /// Starts a subscription whose callback takes each payload as a JSON tree on its lane, or
    /// (<paramref name="utf8"/>) as UTF-8 text on the receive loop.
    /// </summary>
    private static async Task<Stream> Run(GraphQLClient client, string id, QuerySection root, bool utf8 = false)
    {
        // Callbacks add to the queue on other threads while the test reads its count, so it has to
        // be a concurrent one.
        var numbers = new ConcurrentQueue<int>();
        var request = client.CreateRequest(root, RequestType.subscription);
        var subscription = utf8
            ? await request.ExecuteSubscriptionUtf8(id, p => numbers.Enqueue(Number(JsonNode.Parse(p))))
            : await request.ExecuteSubscription(id, p => numbers.Enqueue(Number(p)));
        return new Stream(subscription, numbers);
    }

    /// <summary>
    /// A payload {"data":{"count":{"n":3}}} gives 3; a missing member throws inside the callback.
    /// </summary>
    private static int Number(JsonNode? payload) => payload!["data"]!["count"]!["n"]!.GetValue<int>();

    /// <summary>
    /// The numbers 1 to the limit in order, so one comparison detects lost, repeated and reordered
    /// messages.
    /// </summary>
    private static int[] Numbers(int to) => Enumerable.Range(1, to).ToArray();

    /// <summary>
    /// Polls every 10 ms and gives up after about 10 seconds, counted in delays rather than clock
    /// time.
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

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task CompleteEndsOnlyItsOwnSubscriptionAndLaterOnesStillReceive(bool utf8)
    {
        await using var server = await SubscriptionServer.Serving();
        var client = new GraphQLClient(server.url);

        var a = await Run(client, "a", Count(3, 5), utf8);
        // At the same pace b needs five messages more than a, about 25 ms, which is what lets the
        // test find it still running when a completes.
        var b = await Run(client, "b", Count(8, 5), utf8);
        await a.subscription.completion.WaitAsync(_patience);
        b.subscription.completion.IsCompleted.ShouldBeFalse();
        await b.subscription.completion.WaitAsync(_patience);
        // No subscription is active at this point, yet c has to arrive on the same socket: a
        // server's complete for the last subscription leaves the socket open, unlike cancelling
        // the last one.
        var c = await Run(client, "c", Count(4, 1), utf8);
        await c.subscription.completion.WaitAsync(_patience);

        a.numbers.ShouldBe(Numbers(3));
        b.numbers.ShouldBe(Numbers(8));
        c.numbers.ShouldBe(Numbers(4));
        server.connectionCount.ShouldBe(1);
        WebSocketHandler.connection!.State.ShouldBe(WebSocketState.Open);
    }

    /// <summary>
    /// The first string is both the label and the subscription id, which the failure message must
    /// name. An unclosed parenthesis fails in the parser, score is a field the server does not
    /// know, and failAt 3 breaks a running stream after the numbers 1 and 2.
    /// </summary>
    public static TheoryData<string, QuerySection, string, bool> Failures()
    {
        var data = new TheoryData<string, QuerySection, string, bool>();
        foreach (var utf8 in new[] { false, true })
        {
            data.Add("syntax error", new QuerySection("count (to: 3", ["n"]), "Syntax Error", utf8);
            data.Add("validation error", new QuerySection("score", ["n"]), "Cannot query field \"score\" on type \"Subscription\".", utf8);
            data.Add("stream failing midway", Count(10, 5, failAt: 3), "The stream broke at 3", utf8);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task ErrorEndsOnlyTheSubscriptionItNames(string kind, QuerySection failing, string message, bool utf8)
    {
        await using var server = await SubscriptionServer.Serving();
        var client = new GraphQLClient(server.url);

        // Started first, so a healthy stream is already on the socket when the failure for the
        // other id arrives.
        var other = await Run(client, "other", Count(10, 5), utf8);
        var broken = await Run(client, kind, failing, utf8);

        var failure = await Should.ThrowAsync<GraphQLException>(() => broken.subscription.completion.WaitAsync(_patience));
        failure.Message.ShouldContain("The subscription " + kind + " failed: ");
        failure.Message.ShouldContain(message);
        await other.subscription.completion.WaitAsync(_patience);
        other.numbers.ShouldBe(Numbers(10));
        // The two query errors arrive before any number and the broken stream delivers at most 1
        // and 2, so the shared bound is below 3.
        broken.numbers.Count.ShouldBeLessThan(3);
        // A failed subscription must give up its id.
        WebSocketEventHandler.eventsPool.ContainsKey(kind).ShouldBeFalse();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ServerCloseIsAnsweredFailsEverySubscriptionAndTheNextOneConnectsAgain(bool utf8)
    {
        await using var server = await SubscriptionServer.Serving();
        var client = new GraphQLClient(server.url);
        var a = await Run(client, "a", Count(1000, 5), utf8);
        var b = await Run(client, "b", Count(1000, 5), utf8);
        // b was started last, so once it has a number the close meets running streams.
        await WaitFor(() => !b.numbers.IsEmpty);
        // Kept in a local because the static property stands for the current socket, while the
        // state check below concerns the one that was closed.
        var socket = WebSocketHandler.connection!;

        // Returns what the client answered, so the next check shows that the client echoed the
        // status it was sent.
        var answer = await server.Close(WebSocketCloseStatus.EndpointUnavailable, "going away");

        answer.status.ShouldBe(WebSocketCloseStatus.EndpointUnavailable);
        foreach (var stream in new[] { a, b })
        {
            var failure = await Should.ThrowAsync<WebSocketException>(() => stream.subscription.completion.WaitAsync(_patience));
            // 1001 is the numeric value of EndpointUnavailable; the description is the server's
            // own text.
            failure.Message.ShouldBe("The server closed the subscription socket: 1001 going away");
        }
        socket.State.ShouldBe(WebSocketState.Closed);
        var next = await Run(client, "next", Count(2, 1), utf8);
        await next.subscription.completion.WaitAsync(_patience);
        next.numbers.ShouldBe(Numbers(2));
        // One socket before the close and one for next.
        server.connectionCount.ShouldBe(2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task CancellingOneSendsItsStopAndLeavesTheOthersOnTheSocket(bool utf8)
    {
        await using var server = await SubscriptionServer.Serving();
        var client = new GraphQLClient(server.url);
        var a = await Run(client, "a", Count(1000, 5), utf8);
        var b = await Run(client, "b", Count(1000, 5), utf8);
        await WaitFor(() => !a.numbers.IsEmpty);

        client.CancelSubscription("a");

        (await server.Receive("stop"))["id"]!.GetValue<string>().ShouldBe("a");
        await Should.ThrowAsync<OperationCanceledException>(() => a.subscription.completion.WaitAsync(_patience));
        var seen = b.numbers.Count;
        // b has to gain at least four numbers after the cancel, which rules out messages that were
        // merely under way.
        await WaitFor(() => b.numbers.Count > seen + 3);
        var c = await Run(client, "c", Count(3, 1), utf8);
        await c.subscription.completion.WaitAsync(_patience);
        c.numbers.ShouldBe(Numbers(3));
        WebSocketHandler.connection!.State.ShouldBe(WebSocketState.Open);

        // c has completed, so b is the last subscription left. Cancelling it sends its stop and
        // also closes the socket normally, which cancelling a did not do while b was running.
        client.CancelSubscription("b");

        (await server.Receive("stop"))["id"]!.GetValue<string>().ShouldBe("b");
        (await server.Closed()).ShouldBe((WebSocketCloseStatus.NormalClosure, "Closed"));
        // How far b got depends on timing, so its numbers are compared with a gapless sequence of
        // the same length.
        b.numbers.ShouldBe(Numbers(b.numbers.Count));
        server.connectionCount.ShouldBe(1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ResetConnectionFailsEverySubscriptionAndTheNextOneConnectsAgain(bool utf8)
    {
        await using var server = await SubscriptionServer.Serving();
        var client = new GraphQLClient(server.url);
        var a = await Run(client, "a", Count(1000, 5), utf8);
        var b = await Run(client, "b", Count(1000, 5), utf8);
        await WaitFor(() => !a.numbers.IsEmpty && !b.numbers.IsEmpty);

        // Ends the connection without a close frame, so the subscriptions fail with the message
        // for a broken socket instead of the one that quotes a close status.
        await server.Reset();

        foreach (var stream in new[] { a, b })
        {
            var failure = await Should.ThrowAsync<WebSocketException>(() => stream.subscription.completion.WaitAsync(_patience));
            // Just the beginning is compared; the text after it describes the cause and is not
            // pinned down here.
            failure.Message.ShouldStartWith("The subscription socket failed: ");
        }
        var next = await Run(client, "next", Count(2, 1), utf8);
        await next.subscription.completion.WaitAsync(_patience);
        next.numbers.ShouldBe(Numbers(2));
        server.connectionCount.ShouldBe(2);
    }

    [Fact]
    public async Task VariablesTravelInTheStartMessage()
    {
        await using var server = await SubscriptionServer.Serving();
        var client = new GraphQLClient(server.url);
        // One argument is a variable and the other a literal, so both ways of passing a value meet
        // in one query.
        var root = new QuerySection("count", ["n"], [new("to", new Variable("to", "Int!", 4)), new("every", 1)]);

        var numbers = new ConcurrentQueue<int>();
        var subscription = await client.CreateRequestWithVariables(root, RequestType.subscription)
            .ExecuteSubscription("with-variables", p => numbers.Enqueue(p!["data"]!["count"]!["n"]!.GetValue<int>()));
        await subscription.completion.WaitAsync(_patience);

        // Earlier messages such as connection_init are skipped by this overload.
        var start = await server.Receive("start");
        // The variable has to appear three times: declared with its type in the operation header,
        // used as $to in the field, and given its value in variables. The literal stays in the
        // query text.
        start["payload"]!.ToJsonString().ShouldBe(
            """{"query":"subscription ($to: Int!) { count (to: $to, every: 1) { n  } }","variables":{"to":4}}""");
        // Four numbers arrive only if the server could resolve $to to 4.
        numbers.ShouldBe(Numbers(4));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task CallbackThatThrowsIsLoggedAndDeliveryGoesOn(bool utf8)
    {
        await using var server = await SubscriptionServer.Serving();
        var client = new GraphQLClient(server.url);
        var numbers = new ConcurrentQueue<int>();
        // Records the number before it throws, so the queue proves that the callback was entered.
        // Of five messages, 1, 3 and 5 throw while 2 and 4 pass.
        void Take(JsonNode? payload)
        {
            var n = Number(payload);
            numbers.Enqueue(n);
            if (n % 2 == 1)
            {
                throw new InvalidOperationException("callback broke at " + n);
            }
        }

        var request = client.CreateRequest(Count(5, 1), RequestType.subscription);
        var subscription = utf8
            ? await request.ExecuteSubscriptionUtf8("throws", p => Take(JsonNode.Parse(p)))
            : await request.ExecuteSubscription("throws", Take);
        await subscription.completion.WaitAsync(_patience);

        numbers.ShouldBe(Numbers(5));
        // The word throws in this text is the subscription id. The failure at 3 is the second one,
        // so logging did not stop with the first.
        _log.Contains("A callback of the subscription throws failed: callback broke at 3", LogSeverity.Error).ShouldBeTrue();
    }


    /// <summary>
    /// Covers the JSON tree form alone: its callbacks run on the subscription's own lane, while a
    /// UTF-8 callback runs on the receive loop and would hold that up.
    /// </summary>
    [Fact]
    public async Task SlowCallbackHoldsUpNeitherTheSocketNorTheOtherSubscriptions()
    {
        await using var server = await SubscriptionServer.Serving();
        var client = new GraphQLClient(server.url);
        using var release = new ManualResetEventSlim();
        var slow = new ConcurrentQueue<int>();
        var blocked = await client.CreateRequest(Count(3, 1), RequestType.subscription).ExecuteSubscription("slow", p =>
        {
            // Holds the first message until the test releases it. The time limit keeps a failing
            // test from leaving this thread blocked for good.
            release.Wait(_patience);
            slow.Enqueue(p!["data"]!["count"]!["n"]!.GetValue<int>());
        });

        // This subscription starts and finishes while the other callback is stuck, which needs the
        // receive loop to keep reading.
        var quick = await Run(client, "quick", Count(5, 1));
        await quick.subscription.completion.WaitAsync(_patience);
        quick.numbers.ShouldBe(Numbers(5));
        slow.ShouldBeEmpty();
        // Completion has to wait for the callbacks still outstanding, not just for the server's
        // complete message.
        blocked.completion.IsCompleted.ShouldBeFalse();
        release.Set();
        await blocked.completion.WaitAsync(_patience);

        slow.ShouldBe(Numbers(3));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task IdsThatArriveEscapedOrLongStillFindTheirSubscription(bool utf8)
    {
        await using var server = await SubscriptionServer.Serving();
        var client = new GraphQLClient(server.url);
        // The server's JSON writer escapes the quote, the backslash and every non-ASCII character;
        // the longest id is past what the receive loop reads into a stack buffer.
        string[] ids = ["plain", "café-球", "quote\"and\\slash", "tab\there", new string('x', 300), "x"];

        // The six ids run at once, so a message given to the wrong one shows up as an extra or a
        // missing number. The id x is also a prefix of the 300-character id, so comparing only the
        // beginning would mix up those two.
        var streams = await Task.WhenAll(ids.Select(id => Run(client, id, Count(4, 1), utf8)));
        await Task.WhenAll(streams.Select(s => s.subscription.completion)).WaitAsync(_patience);

        foreach (var stream in streams)
        {
            stream.numbers.ToArray().ShouldBe(Numbers(4), customMessage: stream.subscription.id);
        }
        _log.Contains("No actions to trigger were found").ShouldBeFalse();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ManySubscriptionsAtOnceEachGetEveryMessageInOrder(bool utf8)
    {
        // Keep-alives are requested every millisecond so that messages without an id fall between
        // the data messages.
        await using var server = await SubscriptionServer.Serving(keepAliveMs: 1);
        var client = new GraphQLClient(server.url);

        // With every at 0 the streams do not pause, so 20 streams of 200 numbers put 4000 data
        // messages on one socket, interleaved in no fixed order.
        var streams = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => Run(client, "many-" + i, Count(200, 0), utf8)));
        await Task.WhenAll(streams.Select(s => s.subscription.completion)).WaitAsync(_patience);

        foreach (var stream in streams)
        {
            stream.numbers.ToArray().ShouldBe(Numbers(200), customMessage: stream.subscription.id);
        }
        // Twenty simultaneous starts must share one connection attempt instead of each opening a
        // socket.
        server.connectionCount.ShouldBe(1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task EndOfTheRunDropsItsSocketAndCancelsItsSubscriptions(bool utf8)
    {
        await using var server = await SubscriptionServer.Serving();
        var client = new GraphQLClient(server.url);
        // At 5 ms a message this stream needs over 500 seconds, so it cannot complete by itself
        // during the test.
        var a = await Run(client, "a", Count(100_000, 5), utf8);
        var b = await Run(client, "b", Count(100_000, 5), utf8);
        await WaitFor(() => !a.numbers.IsEmpty && !b.numbers.IsEmpty);
        var socket = WebSocketHandler.connection!;

        // Ends the run while both streams are active; the subscriptions are expected to be
        // cancelled, not to fail with a socket error.
        TestRun.Fresh();

        foreach (var stream in new[] { a, b })
        {
            await Should.ThrowAsync<OperationCanceledException>(() => stream.subscription.completion.WaitAsync(_patience));
        }
        socket.State.ShouldBe(WebSocketState.Aborted);
        // Dropped, not closed: the server sees the connection end without a close frame.
        (await server.Closed()).status.ShouldBeNull();
        // Taken after both completions have ended and compared again at the end, so a late
        // callback for an old subscription would be noticed.
        var seen = (a.numbers.Count, b.numbers.Count);
        WebSocketHandler.connection.ShouldBeNull();
        WebSocketEventHandler.eventsPool.ShouldBeEmpty();
        // Dropping the socket on purpose must not be reported as a lost connection.
        _log.Contains("The subscription socket failed").ShouldBeFalse();

        // The ids are free in the new run, on a socket of its own.
        var again = await Run(client, "a", Count(3, 1), utf8);
        await again.subscription.completion.WaitAsync(_patience);
        again.numbers.ShouldBe(Numbers(3));
        server.connectionCount.ShouldBe(2);
        (a.numbers.Count, b.numbers.Count).ShouldBe(seen);
    }
}
