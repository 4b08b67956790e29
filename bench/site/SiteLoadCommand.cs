using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using BriskWrapper.Site;

namespace BriskWrapper.Bench.Site;

/// <summary>
/// Load on the demo site: N concurrent players (default 200) repeat sign-in, existUserWhitUID
/// and a rewarded-video round for at most S seconds (default 20); reports the site's start-up
/// time, throughput, latency percentiles per request and failures (exit code 1 when any).
/// </summary>
public sealed class SiteLoadCommand : IBenchCommand
{
    public string name => "site-load";

    public string description => "Demo site under 200 concurrent players for 20 s: start-up, throughput, p99 latency";

    public async Task<int> Run(string[] args)
    {
        var players = Arg(args, "--players", 200);
        var seconds = Math.Clamp(Arg(args, "--seconds", 20), 1, 20);
        var folder = Path.Combine(Path.GetTempPath(), "bw-site-load-" + Guid.NewGuid().ToString("N")[..8]);
        var options = DemoSiteOptions.LoadDefaults();
        options.port = 0;
        options.dataFolder = folder;
        options.dailyVideoLimit = int.MaxValue;
        options.passwordIterations = Arg(args, "--iterations", options.passwordIterations);

        var startClock = Stopwatch.StartNew();
        await using var site = await DemoSite.StartAsync(options);
        var startMs = startClock.Elapsed.TotalMilliseconds;
        var firstAnswer = await FirstAnswerAsync(site.gameURL);
        Console.WriteLine($"site started in {startMs:F0} ms (first answer after {startClock.Elapsed.TotalMilliseconds:F0} ms, {firstAnswer})");

        var accounts = await Task.WhenAll(Enumerable.Range(0, players).Select(i =>
            site.AddPlayerAsync($"load{i}@briskfield.test", "load-pass-" + i, "Load " + i)));
        Console.WriteLine($"{accounts.Length} players, {seconds} s, PBKDF2 {options.passwordIterations} iterations");

        var samples = LoadPlayer.steps.Select(_ => new ConcurrentBag<long>()).ToArray();
        var failures = new int[LoadPlayer.steps.Length];
        var rounds = 0;
        void Record(int step, long ticks, bool ok)
        {
            samples[step].Add(ticks);
            if (!ok)
            {
                Interlocked.Increment(ref failures[step]);
            }
        }

        var clock = Stopwatch.StartNew();
        var deadline = TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(Enumerable.Range(0, players).Select(i => Task.Run(async () =>
        {
            using var player = new LoadPlayer(site.gameURL, $"load{i}@briskfield.test", "load-pass-" + i, options.videoEndSalt);
            while (clock.Elapsed < deadline)
            {
                if (await player.RoundAsync(Record).ConfigureAwait(false))
                {
                    Interlocked.Increment(ref rounds);
                }
            }
        })));
        var elapsed = clock.Elapsed.TotalSeconds;

        var all = samples.SelectMany(s => s).ToArray();
        Console.WriteLine($"{rounds} rounds, {all.Length} requests in {elapsed:F1} s: {all.Length / elapsed:F0} requests/s, {rounds / elapsed:F1} rounds/s");
        Console.WriteLine($"{"request",-18} {"count",7} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"failed",7}");
        for (var step = 0; step < samples.Length; step++)
        {
            Print(LoadPlayer.steps[step], samples[step].ToArray(), failures[step]);
        }
        Print("all", all, failures.Sum());
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        return failures.Sum() == 0 ? 0 : 1;
    }

    private static async Task<string> FirstAnswerAsync(string gameURL)
    {
        using var handler = new SocketsHttpHandler { ConnectCallback = async (c, t) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            await socket.ConnectAsync(System.Net.IPAddress.Loopback, c.DnsEndPoint.Port, t);
            return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
        } };
        using var http = new HttpClient(handler);
        using var answer = await http.GetAsync(gameURL + "/api/init");
        return "api/init " + (int)answer.StatusCode;
    }

    private static void Print(string label, long[] ticks, int failed)
    {
        Array.Sort(ticks);
        string Ms(double fraction) => ticks.Length == 0
            ? "-"
            : (ticks[Math.Min(ticks.Length - 1, (int)Math.Ceiling(fraction * ticks.Length) - 1)] * 1000.0 / Stopwatch.Frequency).ToString("F1", CultureInfo.InvariantCulture);
        Console.WriteLine($"{label,-18} {ticks.Length,7} {Ms(0.50),8} {Ms(0.99),8} {Ms(1.0),8} {failed,7}");
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var value) ? value : fallback;
    }
}
