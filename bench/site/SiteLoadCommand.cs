/*
 * Measures the demo site against AnchorSite under the same number of looping clients and prints
 * the comparison. Run starts both servers in this process, creates one account per player and
 * then, in each round, runs an anchor phase followed by a site phase. Phase drives the loops, and
 * their requests report through Samples.Record into the bags of the current round. EndRound may
 * open new bags only when both phases have ended, since Record writes to the newest ones. The
 * samples of all rounds are merged for the final table, and the failure counts decide the exit
 * code.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using BriskWrapper.Site;

namespace BriskWrapper.Bench.Site;

/// <summary>
/// Load on the demo site: N concurrent players (default 200) repeat sign-in, existUserWhitUID
/// and a rewarded-video round; alternating with them, in the same process and run, the same N
/// clients call a minimal ASP.NET Core endpoint with one pooled SQLite read (the anchor). Rounds
/// A B A B of S seconds each (default 2 rounds of 10 s). Reports the site's start-up time,
/// throughput, latency percentiles per request, their ratios to the anchor's p99, and failures
/// (exit code 1 when any).
/// </summary>
public sealed class SiteLoadCommand : IBenchCommand
{
    public string name => "site-load";

    public string description => "Demo site under 200 concurrent players beside a minimal SQLite endpoint (A B A B): p99 ratios, throughput";

    public async Task<int> Run(string[] args)
    {
        var players = Arg(args, "--players", 200);
        // Out-of-range values are pulled to the nearest limit rather than refused: 60 seconds runs
        // as 20, and 0 as 1.
        var seconds = Math.Clamp(Arg(args, "--seconds", 10), 1, 20);
        var rounds = Math.Clamp(Arg(args, "--rounds", 2), 1, 10);
        // A new folder for each run keeps the accounts created below from meeting those of an
        // earlier run.
        var folder = Path.Combine(Path.GetTempPath(), "bw-site-load-" + Guid.NewGuid().ToString("N")[..8]);
        var options = DemoSiteOptions.LoadDefaults();
        options.port = 0;
        options.dataFolder = folder;
        // Every full round ends a video, so a player repeating rounds for seconds on end needs the
        // daily limit out of the way.
        options.dailyVideoLimit = int.MaxValue;
        options.passwordIterations = Arg(args, "--iterations", options.passwordIterations);

        var startClock = Stopwatch.StartNew();
        await using var site = await DemoSite.StartAsync(options);
        // Read before the first request while the clock runs on, so the second printed figure
        // includes both the start and that answer.
        var startMs = startClock.Elapsed.TotalMilliseconds;
        var firstAnswer = await FirstAnswerAsync(site.gameURL);
        Console.WriteLine($"site started in {startMs:F0} ms (first answer after {startClock.Elapsed.TotalMilliseconds:F0} ms, {firstAnswer})");
        site.site.database.traceTransactions = true;
        await using var anchor = await AnchorSite.StartAsync(Path.Combine(folder, "anchor"));

        // Account i must have the e-mail and password that LoadPlayer i builds below; change the
        // two together.
        var accounts = await Task.WhenAll(Enumerable.Range(0, players).Select(i =>
            site.AddPlayerAsync($"load{i}@briskfield.test", "load-pass-" + i, "Load " + i)));
        Console.WriteLine($"{accounts.Length} players, {rounds} rounds of {seconds} s each side, PBKDF2 {options.passwordIterations} iterations");

        var loadPlayers = Enumerable.Range(0, players)
            .Select(i => new LoadPlayer(site.gameURL, $"load{i}@briskfield.test", "load-pass-" + i, options.videoEndSalt)).ToArray();
        var anchorClients = Enumerable.Range(0, players).Select(_ => LoadPlayer.Client(anchor.url)).ToArray();
        var siteSamples = new Samples(LoadPlayer.steps.Length);
        var anchorSamples = new Samples(1);
        var siteRounds = 0;
        var siteSeconds = 0.0;
        var anchorSeconds = 0.0;
        try
        {
            for (var round = 0; round < rounds; round++)
            {
                anchorSeconds += await Phase(seconds, players, async i =>
                {
                    // Next gives 0 to 999, so adding 1 covers ids 1 to 1000, the rows the anchor
                    // holds.
                    await LoadPlayer.AnchorAsync(anchorClients[i], 1 + Random.Shared.Next(AnchorSite.rows), anchorSamples.Record).ConfigureAwait(false);
                });
                // The counters are compared before and after the phase, so that only its own work
                // is reported. The longest commit and the slowest list are no differences, so they
                // are reset and emptied here instead.
                var before = site.site.database.stats;
                site.site.database.ResetLongestCommit();
                site.site.database.TakeSlowest();
                var phase = await Phase(seconds, players, async i =>
                {
                    if (await loadPlayers[i].RoundAsync(siteSamples.Record).ConfigureAwait(false))
                    {
                        // Only rounds with all five steps done count. The loops run in parallel,
                        // hence the atomic increment; after a failed round the player just begins
                        // another.
                        Interlocked.Increment(ref siteRounds);
                    }
                });
                siteSeconds += phase;
                var after = site.site.database.stats;
                var commits = after.commits - before.commits;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {round + 1}: writer {commits} commits, {(after.writes - before.writes) / (double)Math.Max(1, commits):F1} writes and {(after.deferredWrites - before.deferredWrites) / (double)Math.Max(1, commits):F1} deferred a commit, in transactions {(after.busy - before.busy).TotalSeconds * 100 / phase:F0}% of the time, longest {after.longestCommit.TotalMilliseconds:F1} ms"));
                SiteWriterCommand.PrintSlowest(site.site.database.TakeSlowest());
                // Step 1 is existUserWhitUID. Index round is the current set of bags, because
                // EndRound has run once for each earlier round.
                Console.WriteLine($"round {round + 1}: anchor p99 {Ms(anchorSamples.Since(round, 0), 0.99)} ms, existUserWhitUID p99 {Ms(siteSamples.Since(round, 1), 0.99)} ms");
                anchorSamples.EndRound();
                siteSamples.EndRound();
            }
        }
        finally
        {
            foreach (var p in loadPlayers)
            {
                p.Dispose();
            }
            foreach (var c in anchorClients)
            {
                c.Dispose();
            }
        }

        // The last EndRound leaves an empty set of bags behind, which adds nothing to the merged
        // samples.
        var siteAll = siteSamples.All();
        var anchorAll = anchorSamples.Of(0);
        Console.WriteLine($"site: {siteRounds} rounds, {siteAll.Length} requests in {siteSeconds:F1} s: {siteAll.Length / siteSeconds:F0} requests/s, {siteRounds / siteSeconds:F1} rounds/s");
        Console.WriteLine($"anchor: {anchorAll.Length} requests in {anchorSeconds:F1} s: {anchorAll.Length / anchorSeconds:F0} requests/s");
        // The common divisor of the table's last column, taken over all rounds; the anchor's own
        // row therefore shows 1.0.
        var anchorP99 = Percentile(anchorAll, 0.99);
        Console.WriteLine($"{"request",-18} {"count",7} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"failed",7} {"p99/anchor",10}");
        for (var step = 0; step < LoadPlayer.steps.Length; step++)
        {
            Print(LoadPlayer.steps[step], siteSamples.Of(step), siteSamples.failures[step], anchorP99);
        }
        Print("all (site)", siteAll, siteSamples.failures.Sum(), anchorP99);
        Print("anchor", anchorAll, anchorSamples.failures[0], anchorP99);
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        return siteSamples.failures.Sum() + anchorSamples.failures[0] == 0 ? 0 : 1;
    }

    /// <summary>Runs <paramref name="players"/> loops of <paramref name="step"/> for the given seconds; the seconds it took.</summary>
    private static async Task<double> Phase(int seconds, int players, Func<int, Task> step)
    {
        var clock = Stopwatch.StartNew();
        var deadline = TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(Enumerable.Range(0, players).Select(i => Task.Run(async () =>
        {
            // The deadline is checked only between steps, so a step under way is finished. A 10 s
            // phase whose last round ends 0.4 s late returns about 10.4, and throughput is divided
            // by that real time.
            while (clock.Elapsed < deadline)
            {
                await step(i).ConfigureAwait(false);
            }
        })));
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>Latencies (ticks) per step and round, and failures per step.</summary>
    private sealed class Samples(int steps)
    {
        /// <summary>
        /// The last entry belongs to the current round. The bags take parallel adds but the list
        /// does not, so it may grow only while no loop is recording.
        /// </summary>
        private readonly List<ConcurrentBag<long>[]> _rounds = [NewRound(steps)];
        public readonly int[] failures = new int[steps];

        public void Record(int step, long ticks, bool ok)
        {
            // Failed steps are added too, so a timeout shows up in the percentiles as well as in
            // the failure count.
            _rounds[^1][step].Add(ticks);
            if (!ok)
            {
                Interlocked.Increment(ref failures[step]);
            }
        }

        public void EndRound() => _rounds.Add(NewRound(steps));

        public long[] Since(int round, int step) => _rounds[round][step].ToArray();

        public long[] Of(int step) => _rounds.SelectMany(r => r[step]).ToArray();

        public long[] All() => _rounds.SelectMany(r => r.SelectMany(s => s)).ToArray();

        private static ConcurrentBag<long>[] NewRound(int steps) => Enumerable.Range(0, steps).Select(_ => new ConcurrentBag<long>()).ToArray();
    }

    /// <summary>
    /// Reports only the status code: an error status is printed and the run goes on, while a failed
    /// connection throws and ends it.
    /// </summary>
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

    /// <summary>
    /// Takes the nearest rank: for 150 samples and 0.99, 148.5 rounds up to 149, so the 149th
    /// smallest (index 148) is returned. A fraction of 1.0 gives the maximum; it must be above 0.
    /// No samples give NaN. The array is sorted in place, which is harmless to Samples because it
    /// hands out copies. Ticks are Stopwatch ticks, so Stopwatch.Frequency turns them into
    /// milliseconds.
    /// </summary>
    private static double Percentile(long[] ticks, double fraction)
    {
        if (ticks.Length == 0)
        {
            return double.NaN;
        }
        Array.Sort(ticks);
        return ticks[Math.Min(ticks.Length - 1, (int)Math.Ceiling(fraction * ticks.Length) - 1)] * 1000.0 / Stopwatch.Frequency;
    }

    private static string Ms(long[] ticks, double fraction) => Percentile(ticks, fraction).ToString("F1", CultureInfo.InvariantCulture);

    private static void Print(string label, long[] ticks, int failed, double anchorP99)
    {
        var p99 = Percentile(ticks, 0.99);
        // The ratio divides unrounded values, so it can differ slightly from one worked out from
        // the printed figures. It is NaN when either side has no samples.
        Console.WriteLine($"{label,-18} {ticks.Length,7} {Ms(ticks, 0.50),8} {Ms(ticks, 0.99),8} {Ms(ticks, 1.0),8} {failed,7} {(p99 / anchorP99).ToString("F1", CultureInfo.InvariantCulture),10}");
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        // The fallback applies when the option is absent, comes last without a value, or is not
        // followed by a whole number. The first occurrence wins.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var value) ? value : fallback;
    }
}
