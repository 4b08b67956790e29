using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BriskWrapper.Bench.GameHost;
using Modules.GraphQL;

namespace BriskWrapper.Bench.GraphQL;

/// <summary>
/// Many subscriptions on the one subscription socket: N subscriptions (100) started at once, M
/// data messages each (1,000) streamed interleaved by a local server, then "complete" for each.
/// Every message must reach its own subscription's callback, in order, none lost. The library
/// runs twice, with UTF-8 payload callbacks and with JSON tree callbacks; the same stream is also
/// received by a bare ClientWebSocket that only counts messages and by one that reads each id and
/// number, in the same run, so the figures show what the library adds to the socket itself.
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
        var warmups = Option(args, "--warmup", 3);
        var verbose = args.Contains("--verbose");
        await using var server = await StreamServer.Start(subscriptions, messages);
        string[] names = ["library, UTF-8", "library, tree", "bare, counting", "bare, reading"];
        var rates = names.Select(_ => new List<double>()).ToArray();
        var cpus = names.Select(_ => new List<double>()).ToArray();
        var allocations = names.Select(_ => new List<double>()).ToArray();
        // counting / UTF-8, reading / UTF-8, counting / tree
        var ratios = new[] { new List<double>(), new List<double>(), new List<double>() };
        var process = System.Diagnostics.Process.GetCurrentProcess();
        var failed = false;
        QuietConsole.Begin();
        try
        {
            // The first rounds warm up the JIT (until its tiers settle) and the connections and are not counted.
            for (var round = 0; round < warmups + rounds; round++)
            {
                var rate = new double[names.Length];
                var cpu = new double[names.Length];
                var allocated = new double[names.Length];
                var faults = new List<string>();
                // Each round starts with another side (A B C D, B C D A, ...), so none always runs
                // first or right after the same other one's garbage.
                for (var turn = 0; turn < names.Length; turn++)
                {
                    var side = (turn + round) % names.Length;
                    var before = process.TotalProcessorTime;
                    var allocatedBefore = GC.GetTotalAllocatedBytes(precise: false);
                    List<string> wrong;
                    (rate[side], wrong) = side switch
                    {
                        0 => await Library(server, subscriptions, messages, round, utf8: true),
                        1 => await Library(server, subscriptions, messages, round, utf8: false),
                        _ => await Raw(server, subscriptions, messages, round, reading: side == 3),
                    };
                    faults.AddRange(wrong);
                    process.Refresh();
                    cpu[side] = (process.TotalProcessorTime - before).TotalMicroseconds / (subscriptions * messages);
                    allocated[side] = (double)(GC.GetTotalAllocatedBytes(precise: false) - allocatedBefore) / (subscriptions * messages);
                }
                if (faults.Count > 0)
                {
                    failed = true;
                    QuietConsole.End();
                    faults.ForEach(Console.WriteLine);
                    QuietConsole.Begin();
                }
                if (verbose)
                {
                    QuietConsole.End();
                    Console.WriteLine($"round {round}{(round < warmups ? " (warm-up)" : "")}: "
                        + string.Join(", ", names.Select((n, i) => $"{n} {rate[i]:N0} msg/s"))
                        + $"; bare / library UTF-8 {rate[2] / rate[0]:0.00}x, {rate[3] / rate[0]:0.00}x; counting / tree {rate[2] / rate[1]:0.00}x");
                    QuietConsole.Begin();
                }
                if (round >= warmups)
                {
                    for (var i = 0; i < names.Length; i++)
                    {
                        rates[i].Add(rate[i]);
                        cpus[i].Add(cpu[i]);
                        allocations[i].Add(allocated[i]);
                    }
                    ratios[0].Add(rate[2] / rate[0]);
                    ratios[1].Add(rate[3] / rate[0]);
                    ratios[2].Add(rate[2] / rate[1]);
                }
            }
            new GraphQLClient(server.url).CancelSubscription("r0-s0");
        }
        finally
        {
            QuietConsole.End();
        }
        var total = subscriptions * messages;
        Console.WriteLine($"{subscriptions} subscriptions x {messages} messages = {total:N0} messages a round, {rounds} rounds after {warmups} warm-up");
        Console.WriteLine($"library, UTF-8 payload to its own callback:       median {Median(rates[0]):N0} msg/s (best {rates[0].Max():N0})");
        Console.WriteLine($"library, JSON tree to its own callback:           median {Median(rates[1]):N0} msg/s (best {rates[1].Max():N0})");
        Console.WriteLine($"bare ClientWebSocket, counting messages:          median {Median(rates[2]):N0} msg/s (best {rates[2].Max():N0})");
        Console.WriteLine($"bare ClientWebSocket, reading each id and number: median {Median(rates[3]):N0} msg/s (best {rates[3].Max():N0})");
        Console.WriteLine($"bare / library UTF-8, median of the rounds: counting {Median(ratios[0]):0.00}x, reading {Median(ratios[1]):0.00}x");
        Console.WriteLine($"bare counting / library tree, median of the rounds: {Median(ratios[2]):0.00}x");
        Console.WriteLine($"process CPU per message, server included: library UTF-8 {Median(cpus[0]):0.00} us, tree {Median(cpus[1]):0.00} us, "
            + $"bare counting {Median(cpus[2]):0.00} us, bare reading {Median(cpus[3]):0.00} us");
        // The server's stream (built before the clock starts) is allocated in every side alike.
        Console.WriteLine($"bytes allocated in the process per message, server's stream included: library UTF-8 {Median(allocations[0]):0}, "
            + $"tree {Median(allocations[1]):0}, bare counting {Median(allocations[2]):0}, bare reading {Median(allocations[3]):0}");
        Console.WriteLine(failed ? "FAILED: messages were lost, repeated or misdelivered" : "every message delivered to its own callback, in order");
        return failed ? 1 : 0;
    }

    /// <summary>
    /// The library's subscriptions: each callback reads the payload's number and id (UTF-8: with
    /// a forward-only reader, as the bare reading side does; tree: from the JSON tree) and checks
    /// that it is its own id and the next number.
    /// </summary>
    private static async Task<(double rate, List<string> faults)> Library(StreamServer server, int subscriptions, int messages, int round, bool utf8)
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
            if (utf8)
            {
                var idBytes = Encoding.UTF8.GetBytes(id);
                started[i] = request.ExecuteSubscriptionUtf8(id, payload =>
                {
                    if (!ReadCount(payload, idBytes, out var n) || n != next[own] + 1)
                    {
                        wrong[own]++;
                    }
                    next[own]++;
                });
                continue;
            }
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

    /// <summary>
    /// The same stream on a bare ClientWebSocket, with the same ids, so it gets the same bytes.
    /// Counting only sees each message end; reading also reads each data message's id and number
    /// with a forward-only reader (no tree) and checks them as the library's callbacks do.
    /// </summary>
    private static async Task<(double rate, List<string> faults)> Raw(StreamServer server, int subscriptions, int messages, int round, bool reading)
    {
        using var socket = new ClientWebSocket();
        socket.Options.AddSubProtocol("graphql-wss");
        await socket.ConnectAsync(new Uri(server.url.Replace("http:", "ws:")), CancellationToken.None);
        await Send(socket, """{"type":"connection_init"}""");
        var prefix = $"r{round}-s";
        var prefixBytes = Encoding.ASCII.GetBytes(prefix);
        for (var i = 0; i < subscriptions; i++)
        {
            await Send(socket, $$$"""{"id":"{{{prefix}}}{{{i}}}","type":"start","payload":{"query":"subscription { count (to: {{{messages}}}) { n id } }"}}""");
        }
        var expected = 1 + subscriptions * messages + subscriptions;
        var next = new int[subscriptions];
        var wrong = 0;
        var buffer = new byte[64 * 1024];
        var length = 0;
        for (var received = 0; received < expected;)
        {
            var piece = await socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
            length += piece.Count;
            if (!piece.EndOfMessage)
            {
                continue;
            }
            received++;
            if (reading && !Check(buffer.AsSpan(0, length), prefixBytes, next))
            {
                wrong++;
            }
            length = 0;
        }
        var elapsed = Stopwatch.GetElapsedTime(server.streamStarted);
        await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        var faults = new List<string>();
        if (reading && (wrong > 0 || next.Any(n => n != messages)))
        {
            faults.Add($"round {round} bare reading: {wrong} messages not their id's next, {next.Count(n => n != messages)} ids short");
        }
        return (subscriptions * messages / elapsed.TotalSeconds, faults);
    }

    /// <summary>
    /// Reads a message's "type" and "id" and, for data, the payload's "n" and "id"; the number
    /// must be the next of the subscription the id names. Other messages pass.
    /// </summary>
    private static bool Check(ReadOnlySpan<byte> message, ReadOnlySpan<byte> prefix, int[] next)
    {
        var reader = new Utf8JsonReader(message);
        int? subscription = null;
        int? n = null;
        var data = false;
        var payloadId = -1;
        var depth = 0;
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.StartObject)
            {
                depth++;
            }
            else if (reader.TokenType == JsonTokenType.EndObject)
            {
                depth--;
            }
            else if (reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = depth == 1 ? (reader.ValueTextEquals("type"u8) ? 1 : reader.ValueTextEquals("id"u8) ? 2 : 0)
                    : depth == 4 ? (reader.ValueTextEquals("n"u8) ? 3 : reader.ValueTextEquals("id"u8) ? 4 : 0) : 0;
                reader.Read();
                switch (name)
                {
                    case 1:
                        data = reader.ValueTextEquals("data"u8);
                        break;
                    case 2:
                        subscription = Index(reader.ValueSpan, prefix);
                        break;
                    case 3:
                        n = reader.GetInt32();
                        break;
                    case 4:
                        payloadId = Index(reader.ValueSpan, prefix);
                        break;
                }
                if (reader.TokenType is JsonTokenType.StartObject)
                {
                    depth++;
                }
            }
        }
        if (!data)
        {
            return true;
        }
        if (subscription is not { } own || own < 0 || own >= next.Length || payloadId != own || n != next[own] + 1)
        {
            return false;
        }
        next[own]++;
        return true;
    }

    /// <summary>Reads {"data":{"count":{"n":..,"id":..}}}: true when the id is <paramref name="id"/>, with the number.</summary>
    private static bool ReadCount(ReadOnlySpan<byte> payload, ReadOnlySpan<byte> id, out int n)
    {
        var reader = new Utf8JsonReader(payload);
        n = -1;
        var own = false;
        var depth = 0;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                    depth++;
                    break;
                case JsonTokenType.EndObject:
                    depth--;
                    break;
                case JsonTokenType.PropertyName when depth == 3:
                    var name = reader.ValueTextEquals("n"u8) ? 1 : reader.ValueTextEquals("id"u8) ? 2 : 0;
                    reader.Read();
                    if (name == 1)
                    {
                        n = reader.GetInt32();
                    }
                    else if (name == 2)
                    {
                        own = reader.ValueTextEquals(id);
                    }
                    else
                    {
                        reader.Skip();
                    }
                    break;
            }
        }
        return own;
    }

    /// <summary>The number after <paramref name="prefix"/> in an id, else -1.</summary>
    private static int Index(ReadOnlySpan<byte> id, ReadOnlySpan<byte> prefix)
    {
        if (id.Length <= prefix.Length || !id.StartsWith(prefix))
        {
            return -1;
        }
        return System.Buffers.Text.Utf8Parser.TryParse(id[prefix.Length..], out int index, out var used) && used == id.Length - prefix.Length ? index : -1;
    }

    private static Task Send(ClientWebSocket socket, string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static int Option(string[] args, string name, int absent)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var value) ? value : absent;
    }
}
