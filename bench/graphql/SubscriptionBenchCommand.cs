using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using BriskWrapper.Bench.GameHost;
using Modules.GraphQL;

namespace BriskWrapper.Bench.GraphQL;

/// <summary>
/// Many subscriptions on the one subscription socket: N subscriptions (100) started at once, M
/// data messages each (1,000) streamed interleaved by a local server, then "complete" for each.
/// Every message must reach its own subscription's callback, in order, none lost. The same
/// stream is also received by a bare ClientWebSocket that only counts messages, in the same run,
/// so the figure shows what the library adds to the socket itself.
/// </summary>
public sealed class SubscriptionBenchCommand : IBenchCommand
{
    public string name => "graphql-subscriptions";

    public string description => "Subscriptions sharing one socket: messages per second beside a bare ClientWebSocket";

    public async Task<int> Run(string[] args)
    {
        var subscriptions = Option(args, "--subscriptions", 100);
        var messages = Option(args, "--messages", 1000);
        var rounds = Option(args, "--rounds", 5);
        await using var server = await StreamServer.Start(subscriptions, messages);
        var library = new List<double>();
        var raw = new List<double>();
        var libraryCpu = new List<double>();
        var rawCpu = new List<double>();
        var process = System.Diagnostics.Process.GetCurrentProcess();
        var failed = false;
        QuietConsole.Begin();
        try
        {
            // The first round of each warms up the JIT and the connections and is not counted.
            for (var round = 0; round <= rounds; round++)
            {
                var cpu = process.TotalProcessorTime;
                var (rate, faults) = await Library(server, subscriptions, messages, round);
                process.Refresh();
                var libraryTime = process.TotalProcessorTime - cpu;
                cpu = process.TotalProcessorTime;
                var bare = await Raw(server, subscriptions, messages);
                process.Refresh();
                var rawTime = process.TotalProcessorTime - cpu;
                if (faults.Count > 0)
                {
                    failed = true;
                    QuietConsole.End();
                    faults.ForEach(Console.WriteLine);
                    QuietConsole.Begin();
                }
                if (round > 0)
                {
                    library.Add(rate);
                    raw.Add(bare);
                    libraryCpu.Add(libraryTime.TotalMicroseconds / (subscriptions * messages));
                    rawCpu.Add(rawTime.TotalMicroseconds / (subscriptions * messages));
                }
            }
            new GraphQLClient(server.url).CancelSubscription("r0-s0");
        }
        finally
        {
            QuietConsole.End();
        }
        library.Sort();
        raw.Sort();
        libraryCpu.Sort();
        rawCpu.Sort();
        var total = subscriptions * messages;
        Console.WriteLine($"{subscriptions} subscriptions x {messages} messages = {total:N0} messages a round, {rounds} rounds");
        Console.WriteLine($"library, every message to its own callback: median {Median(library):N0} msg/s (best {library[^1]:N0})");
        Console.WriteLine($"bare ClientWebSocket, counting messages:    median {Median(raw):N0} msg/s (best {raw[^1]:N0})");
        Console.WriteLine($"bare / library: {Median(raw) / Median(library):0.00}x");
        Console.WriteLine($"process CPU per message, server included: library {Median(libraryCpu):0.00} us, bare {Median(rawCpu):0.00} us");
        Console.WriteLine(failed ? "FAILED: messages were lost, repeated or misdelivered" : "every message delivered to its own callback, in order");
        return failed ? 1 : 0;
    }

    private static async Task<(double rate, List<string> faults)> Library(StreamServer server, int subscriptions, int messages, int round)
    {
        var request = new GraphQLClient(server.url).CreateRequest(
            new QuerySection("count", ["n", "id"], [new("to", messages)]), RequestType.subscription);
        var next = new int[subscriptions];
        var wrong = new int[subscriptions];
        var started = new Task<Subscription>[subscriptions];
        for (var i = 0; i < subscriptions; i++)
        {
            var own = i;
            var id = $"r{round}-s{i}";
            started[i] = request.ExecuteSubscription(id, payload =>
            {
                var count = payload!["data"]!["count"]!;
                if (count["id"]!.GetValue<string>() != id || count["n"]!.GetValue<int>() != next[own] + 1)
                {
                    wrong[own]++;
                }
                next[own]++;
            });
        }
        var running = await Task.WhenAll(started);
        await Task.WhenAll(running.Select(s => s.completion));
        var elapsed = Stopwatch.GetElapsedTime(server.streamStarted);
        var faults = new List<string>();
        for (var i = 0; i < subscriptions; i++)
        {
            if (next[i] != messages || wrong[i] != 0)
            {
                faults.Add($"round {round} subscription {i}: {next[i]} of {messages} messages, {wrong[i]} out of order or not its own");
            }
        }
        return (subscriptions * messages / elapsed.TotalSeconds, faults);
    }

    private static async Task<double> Raw(StreamServer server, int subscriptions, int messages)
    {
        using var socket = new ClientWebSocket();
        socket.Options.AddSubProtocol("graphql-wss");
        await socket.ConnectAsync(new Uri(server.url.Replace("http:", "ws:")), CancellationToken.None);
        await Send(socket, """{"type":"connection_init"}""");
        for (var i = 0; i < subscriptions; i++)
        {
            await Send(socket, $$$"""{"id":"raw-{{{i}}}","type":"start","payload":{"query":"subscription { count (to: {{{messages}}}) { n id  } }"}}""");
        }
        var expected = 1 + subscriptions * messages + subscriptions;
        var buffer = new byte[1024];
        for (var received = 0; received < expected;)
        {
            var piece = await socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
            if (piece.EndOfMessage)
            {
                received++;
            }
        }
        var elapsed = Stopwatch.GetElapsedTime(server.streamStarted);
        await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        return subscriptions * messages / elapsed.TotalSeconds;
    }

    private static Task Send(ClientWebSocket socket, string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    private static double Median(List<double> sorted) => sorted[sorted.Count / 2];

    private static int Option(string[] args, string name, int absent)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var value) ? value : absent;
    }
}
