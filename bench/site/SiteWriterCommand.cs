using System.Diagnostics;
using System.Globalization;
using BriskWrapper.Site;

namespace BriskWrapper.Bench.Site;

/// <summary>
/// The site database's single writer on its own, without HTTP: N concurrent players (default 200)
/// repeat the writes of a load round (two sign-ins over their own session, a video start, a video
/// end) straight through the stores for S seconds, each with the read its request makes on a
/// pooled connection (the session, the day's videos), then one player does the same alone. Reports
/// writes a second, writes a commit, the writer's share of the time inside transactions, its own
/// CPU time a write (Linux: from the thread's scheduler figures) and the latency of the first
/// sign-in write of each round, over all players. Exit code 1
/// when a write failed.
/// </summary>
public sealed class SiteWriterCommand : IBenchCommand
{
    private const string WriterThreadName = "site database w";

    public string name => "site-writer";

    public string description => "The demo site's database writer under the writes of 200 players (no HTTP): writes/s, CPU a write, latency";

    public async Task<int> Run(string[] args)
    {
        var players = Arg(args, "--players", 200);
        var seconds = Math.Clamp(Arg(args, "--seconds", 5), 1, 30);
        var folder = Path.Combine(Path.GetTempPath(), "bw-site-writer-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var options = DemoSiteOptions.LoadDefaults();
        options.dailyVideoLimit = int.MaxValue;
        var failed = 0;
        try
        {
            using var site = new SiteServices(options, Path.Combine(folder, DemoSite.databaseFileName));
            var ids = await Task.WhenAll(Enumerable.Range(0, players).Select(async i =>
                (await site.players.CreateAsync(new BriskWrapper.Site.Data.NewPlayer { name = "Writer " + i, email = $"writer{i}@briskfield.test" })).id_user));
            var salt = options.videoEndSalt;

            async Task<int> Loop(long id, Func<bool> go, List<long> latencies)
            {
                var token = await site.sessions.StartAsync(id);
                var writes = 0;
                while (go())
                {
                    var started = Stopwatch.GetTimestamp();
                    token = await site.sessions.StartAsync(id, token);
                    latencies.Add(Stopwatch.GetTimestamp() - started);
                    site.sessions.Find(token);
                    token = await site.sessions.StartAsync(id, token);
                    site.sessions.Find(token);
                    site.videos.IsAvailable(id);
                    var video = await site.videos.StartAsync(id);
                    site.sessions.Find(token);
                    if (await site.videos.EndAsync(id, video, options.videoRewardCoins) != BriskWrapper.Site.Data.VideoEndOutcome.Rewarded)
                    {
                        Interlocked.Increment(ref failed);
                    }
                    writes += 4;
                }
                return writes;
            }

            foreach (var (label, count) in new[] { ("concurrent", players), ("alone", 1) })
            {
                var before = site.database.stats;
                var cpuBefore = WriterCpu();
                var each = Enumerable.Range(0, count).Select(_ => new List<long>()).ToArray();
                var clock = Stopwatch.StartNew();
                var deadline = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
                bool Go() => Stopwatch.GetTimestamp() < deadline;
                var done = await Task.WhenAll(Enumerable.Range(0, count).Select(i => Task.Run(() => Loop(ids[i], Go, each[i]))));
                var elapsed = clock.Elapsed.TotalSeconds;
                var after = site.database.stats;
                var cpu = WriterCpu() - cpuBefore;
                var writes = done.Sum();
                var commits = after.commits - before.commits;
                var latencies = each.SelectMany(l => l).Order().ToList();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{label,-10} {count,4} players: {writes / elapsed,8:F0} writes/s, {(after.writes - before.writes) / (double)Math.Max(1, commits),5:F1} writes a commit, " +
                    $"in transactions {(after.busy - before.busy).TotalSeconds * 100 / elapsed,3:F0}% of the time, writer CPU {(cpu is { } c ? (c.TotalMilliseconds * 1000 / Math.Max(1, after.writes - before.writes)).ToString("F1", CultureInfo.InvariantCulture) : "n/a")} us a write, " +
                    $"sign-in write p50 / p99 {Ms(latencies, 0.5)} / {Ms(latencies, 0.99)} ms"));
            }
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        Console.WriteLine($"failed writes: {failed}");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>The CPU time the writer thread has run so far (Linux scheduler figures); null elsewhere.</summary>
    private static TimeSpan? WriterCpu()
    {
        try
        {
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                if (File.ReadAllText(Path.Combine(task, "comm")).Trim() == WriterThreadName)
                {
                    var ns = long.Parse(File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ')[0], CultureInfo.InvariantCulture);
                    return TimeSpan.FromTicks(ns / 100);
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return null;
    }

    private static string Ms(List<long> sorted, double quantile) =>
        sorted.Count == 0 ? "-" : (sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * quantile))] * 1000.0 / Stopwatch.Frequency).ToString("F2", CultureInfo.InvariantCulture);

    private static int Arg(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var value) ? value : fallback;
    }
}
