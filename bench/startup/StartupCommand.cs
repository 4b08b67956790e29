using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using BriskWrapper.App;
using BriskWrapper.Platform;
using BriskWrapper.Site;
using BriskWrapperCore;
using Modules;

namespace BriskWrapper.Bench.Startup;

/// <summary>
/// Start-up figures of the client executable under X (Xvfb), each beside its anchor in the same
/// run, in alternating rounds (anchor, client, anchor, client...), so that the machine's load
/// falls on both alike: `startup [--runs N] [--client DLL] [--anchor DLL] [--before DLL] [--splash-only] [--keep]`.
/// With --before, another build of the client (the one before a change) starts in the same rounds
/// of the first figure (anchor, before, client); --splash-only stops after that figure.
/// (1) Process start to the first drawn splash frame, against a minimal Raylib-cs program that
/// opens the same window, loads the same TTF and draws a frame (bench/startup/anchor);
/// (2) for a signed-in account, the splash's hand-over to the game screen until the game page's
/// first picture in the window, against bare Chromium's Page.navigate to its first screencast
/// frame on the same page with the same session cookie (and its spawn to first frame);
/// (3) the client's memory in the game against the anchor's, with the mappings that hold it.
/// Pass the published builds (see bench/README.md); the defaults are the builds beside the bench.
/// </summary>
public sealed partial class StartupCommand : IBenchCommand
{
    private static readonly TimeSpan _runLimit = TimeSpan.FromSeconds(60);

    public string name => "startup";

    public string description => "Process start to first splash frame; splash end to game page shown; memory; each beside its anchor";

    public async Task<int> Run(string[] args)
    {
        var runs = int.Parse(Option(args, "--runs") ?? "5", CultureInfo.InvariantCulture);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup needs an X display: run it under Xvfb (DISPLAY=:N)");
            return 1;
        }
        var client = Path.GetFullPath(Option(args, "--client") ?? Path.Combine(AppContext.BaseDirectory, "briskwrapper.dll"));
        var anchor = Path.GetFullPath(Option(args, "--anchor") ?? Path.Combine(AppContext.BaseDirectory, "startup-anchor.dll"));
        var before = Option(args, "--before") is { } previous ? Path.GetFullPath(previous) : null;
        foreach (var program in new[] { client, anchor, before ?? client })
        {
            if (!File.Exists(program))
            {
                Console.Error.WriteLine(program + " not found: publish it first (see bench/README.md)");
                return 1;
            }
        }
        var urls = URLSettings.instance ?? throw new InvalidOperationException("No URL settings");
        var port = new Uri(urls.gameURL).Port;
        using var work = new Scratch { keep = args.Contains("--keep") };
        Console.WriteLine("Data folders of the runs: " + work.root + (work.keep ? " (kept, with the smaps of each measured process)" : ""));
        _smapsFolder = work.keep ? work.root : null;
        await using var site = DemoSiteProcess.IsListening(port) ? null : await StartSite(port, work.NewFolder());

        // One warm-up of each, so that the first round does not pay for cold file caches alone.
        await TimeToLine(anchor, [], "first frame");
        await TimeToLine(client, ["--data", work.NewFolder()], "Splash screen shown");
        if (before is not null)
        {
            await TimeToLine(before, ["--data", work.NewFolder()], "Splash screen shown");
        }

        var anchorSplash = new List<double>();
        var clientSplash = new List<double>();
        var beforeSplash = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            anchorSplash.Add(await TimeToLine(anchor, [], "first frame"));
            if (before is not null)
            {
                beforeSplash.Add(await TimeToLine(before, ["--data", work.NewFolder()], "Splash screen shown"));
            }
            clientSplash.Add(await TimeToLine(client, ["--data", work.NewFolder()], "Splash screen shown"));
        }
        if (args.Contains("--splash-only"))
        {
            Console.WriteLine($"Runs: {runs} rounds each; client {client}; anchor {anchor}" + (before is null ? "" : "; before " + before));
            Console.WriteLine($"  starts run again because the display refused the window: {_displayRefusals}");
            Ratio("process start -> first splash frame", clientSplash, "minimal Raylib-cs program", anchorSplash);
            if (before is not null)
            {
                Ratio("process start -> first splash frame, the build before", beforeSplash, "minimal Raylib-cs program", anchorSplash);
                Ratio("process start -> first splash frame, client against the build before", clientSplash, "the build before", beforeSplash);
            }
            if (args.Contains("--splash-only"))
            {
                return 0;
            }
        }

        var bareLoad = new List<double>();
        var bareSpawn = new List<double>();
        var gamePage = new List<double>();
        var beforeGamePage = new List<double>();
        var beforeMemories = new List<Memory>();
        var clientMemories = new List<Memory>();
        var anchorMemories = new List<Memory>();
        var failedRounds = 0;
        for (var i = 0; i < runs; i++)
        {
            var data = work.NewFolder();
            var cookies = await SignedInDevice(data);
            await using (var bare = await WebView.BareBrowser.Start(work.NewFolder(), 540, 960))
            {
                bareSpawn.Add(bare.spawnToFirstFrame.TotalMilliseconds);
                bareLoad.Add((await bare.NavigateToFirstFrame(urls.gameURL, cookies)).TotalMilliseconds);
            }
            try
            {
                var (line, memory) = await Retried(() => LineOf(client, ["--data", data], GamePageProbe.shownLine, TimeSpan.FromSeconds(3)));
                gamePage.Add(double.Parse(ShownMillis().Match(line).Groups[1].Value, CultureInfo.InvariantCulture));
                clientMemories.Add(memory!);
            }
            catch (TimeoutException e)
            {
                // Reported, not hidden: the round counts as failed and its anchor figure is dropped.
                Console.WriteLine("round " + (i + 1) + ": " + e.Message);
                bareLoad.RemoveAt(bareLoad.Count - 1);
                failedRounds++;
            }
            if (before is not null)
            {
                // The build before in the same round, on a signed-in folder of its own.
                var beforeData = work.NewFolder();
                await SignedInDevice(beforeData);
                var (line, memory) = await Retried(() => LineOf(before, ["--data", beforeData], GamePageProbe.shownLine, TimeSpan.FromSeconds(3)));
                beforeGamePage.Add(double.Parse(ShownMillis().Match(line).Groups[1].Value, CultureInfo.InvariantCulture));
                beforeMemories.Add(memory!);
            }
            // The anchor's memory in every round too, so both figures see the same load.
            var (_, anchorMemory) = await Retried(() => LineOf(anchor, ["--seconds", "6"], "first frame", TimeSpan.FromSeconds(3)));
            anchorMemories.Add(anchorMemory!);
        }

        Console.WriteLine($"Runs: {runs} rounds each (anchor, client alternating); client {client}; anchor {anchor}" + (before is null ? "" : "; before " + before));
        Console.WriteLine($"  starts run again because the display refused the window: {_displayRefusals}");
        Ratio("process start -> first splash frame", clientSplash, "minimal Raylib-cs program", anchorSplash);
        if (before is not null)
        {
            Ratio("process start -> first splash frame, the build before", beforeSplash, "minimal Raylib-cs program", anchorSplash);
            Ratio("process start -> first splash frame, client against the build before", clientSplash, "the build before", beforeSplash);
        }
        if (gamePage.Count > 0)
        {
            Ratio("splash end -> game page shown, signed-in account", gamePage, "bare Chromium Page.navigate -> first frame", bareLoad);
        }
        if (beforeGamePage.Count > 0)
        {
            Ratio("splash end -> game page shown, the build before", beforeGamePage, "bare Chromium Page.navigate -> first frame", bareLoad);
            Ratio("splash end -> game page shown, client against the build before", gamePage, "the build before", beforeGamePage);
            Console.WriteLine($"  memory of the build before, 3 s after the game page: RSS median {Median(beforeMemories.Select(m => m.rssMiB).ToList()):0.0} MiB");
        }
        Console.WriteLine($"  (bare Chromium spawn -> first frame: median {Median(bareSpawn):0} ms; game-page rounds without a page frame: {failedRounds})");
        if (clientMemories.Count > 0)
        {
            // The mappings of the rounds whose RSS is the median, client and anchor alike.
            var clientMemory = clientMemories.OrderBy(m => m.rssMiB).ElementAt(clientMemories.Count / 2);
            var anchorMemory = anchorMemories.OrderBy(m => m.rssMiB).ElementAt(anchorMemories.Count / 2);
            Console.WriteLine($"memory, 3 s after the game page / the first frame: client RSS median {clientMemory.rssMiB:0.0} MiB " +
                              $"(min {clientMemories.Min(m => m.rssMiB):0.0}, max {clientMemories.Max(m => m.rssMiB):0.0}), " +
                              $"anchor median {anchorMemory.rssMiB:0.0} MiB (min {anchorMemories.Min(m => m.rssMiB):0.0}, max {anchorMemories.Max(m => m.rssMiB):0.0}), " +
                              $"ratio of medians {clientMemory.rssMiB / anchorMemory.rssMiB:0.00}");
            Console.WriteLine($"  threads: client {clientMemory.threads}, anchor {anchorMemory.threads}");
            Console.WriteLine("  the client's own account: " + (clientMemory.ownAccount ?? "(none logged)"));
            Console.WriteLine("  RSS by mapping (MiB): client / anchor / difference");
            foreach (var (mapping, kib) in clientMemory.byMapping.OrderByDescending(m => m.Value - anchorMemory.byMapping.GetValueOrDefault(m.Key)).Take(14))
            {
                var other = anchorMemory.byMapping.GetValueOrDefault(mapping);
                Console.WriteLine($"    {mapping,-40} {kib / 1024.0,7:0.0} {other / 1024.0,7:0.0} {(kib - other) / 1024.0,7:0.0}");
            }
        }
        return 0;
    }

    private static double Median(List<double> millis)
    {
        var sorted = millis.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static void Ratio(string what, List<double> client, string anchorName, List<double> anchor)
    {
        var ratios = client.Zip(anchor, (c, a) => c / a).Order().ToList();
        Console.WriteLine($"{what}: client median {Median(client):0} ms (min {client.Min():0}, max {client.Max():0}); " +
                          $"{anchorName}: median {Median(anchor):0} ms (min {anchor.Min():0}, max {anchor.Max():0}); " +
                          $"ratio of medians {Median(client) / Median(anchor):0.00}, per round {ratios[0]:0.00} to {ratios[^1]:0.00}");
    }

    private static async Task<DemoSiteHandle> StartSite(int port, string folder)
    {
        var options = DemoSiteOptions.LoadDefaults();
        options.port = port;
        options.dataFolder = folder;
        return await DemoSite.StartAsync(options);
    }

    /// <summary>A data folder with the terms accepted and a guest account of the site as the active account.</summary>
    private static async Task<List<(string name, string value)>> SignedInDevice(string data)
    {
        // A run of its own on the folder, as the client's first start there would be.
        ClientRun.Start();
        DataDirectory.path = data;
        Consent.GiveConsent(false, false, DateTimeOffset.UtcNow.ToUnixTimeSeconds(), false);
        var uuid = UUID.uuid;
        var response = await ServerApi.CreateUser(uuid, "en", Consent.consent, null, null, null, null);
        if (!response.result)
        {
            throw new InvalidOperationException("The site refused a guest account: error " + response.error);
        }
        var account = Accounts.AddOrUpdate(response, true, true, uuid);
        Accounts.SetAccountActive(account.index, true);
        Accounts.SaveToStorage(account);
        var header = Cookies.cookies.GetCookieHeader(URLSettings.instance!.gameURL);
        ClientRun.Start();
        return header.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .Select(parts => (parts[0], parts.Length > 1 ? parts[1] : ""))
            .ToList();
    }

    /// <summary>Milliseconds from starting the program to the arrival of an output line containing the text.</summary>
    private static async Task<double> TimeToLine(string program, string[] args, string text) =>
        await Retried(async () =>
        {
            var clock = Stopwatch.StartNew();
            await LineOf(program, args, text, null);
            return clock.Elapsed.TotalMilliseconds;
        });

    private static int _displayRefusals;

    /// <summary>Where each measured process's smaps go when the run's folders are kept; null otherwise.</summary>
    private static string? _smapsFolder;

    /// <summary>
    /// Runs a start again when the X server refused the window's connection (a busy Xvfb does that
    /// now and then to any program, the anchor too); the count is printed with the figures.
    /// </summary>
    private static async Task<T> Retried<T>(Func<Task<T>> start)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await start();
            }
            catch (DisplayRefusedException) when (attempt < 3)
            {
                _displayRefusals++;
            }
        }
    }

    /// <summary>The program ended because the window library could not reach the display.</summary>
    private sealed class DisplayRefusedException(string message) : Exception(message);

    // The client's line, and the window library's own (the anchor prints Raylib's warnings).
    private static bool RefusedDisplay(string line) =>
        line.Contains("could not open the display", StringComparison.Ordinal) || line.Contains("Failed to open display", StringComparison.Ordinal);

    /// <summary>
    /// Starts the program (a .dll run by dotnet, or a native executable), returns the first output line containing the
    /// text and, when <paramref name="memoryAfter"/> is set, the process's memory that long after
    /// the line; then ends the program.
    /// </summary>
    private static async Task<(string line, Memory? memory)> LineOf(string program, string[] args, string text, TimeSpan? memoryAfter)
    {
        var managed = program.EndsWith(".dll", StringComparison.Ordinal);
        var start = new ProcessStartInfo(managed ? DotnetHost.path : program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (managed)
        {
            start.ArgumentList.Add(program);
        }
        else
        {
            // The client's demo site, when it starts one, runs on this host.
            start.Environment["DOTNET_HOST_PATH"] = DotnetHost.path;
        }
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException(program + " could not be started");
        var found = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var tail = new Queue<string>();
        var all = new List<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (all)
                {
                    all.Add(e.Data);
                }
            }
            if (e.Data is null)
            {
                lock (tail)
                {
                    var said = string.Join(" | ", tail);
                    found.TrySetException(tail.Any(RefusedDisplay)
                        ? new DisplayRefusedException(program + " could not open its window: " + said)
                        : new InvalidOperationException(program + " ended before \"" + text + "\": " + said));
                }
                return;
            }
            lock (tail)
            {
                tail.Enqueue(e.Data);
                if (tail.Count > 12)
                {
                    tail.Dequeue();
                }
            }
            if (e.Data.Contains(text, StringComparison.Ordinal))
            {
                found.TrySetResult(e.Data);
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            string line;
            try
            {
                line = await found.Task.WaitAsync(_runLimit);
            }
            catch (TimeoutException)
            {
                lock (tail)
                {
                    throw new TimeoutException(program + " wrote no \"" + text + "\" within " + _runLimit.TotalSeconds + " s: " + string.Join(" | ", tail));
                }
            }
            Memory? memory = null;
            if (memoryAfter is { } wait)
            {
                await Task.Delay(wait);
                memory = Memory.Of(process.Id);
                if (_smapsFolder is not null)
                {
                    // Every mapping as the kernel gave it, for a closer look after the run (--keep).
                    File.WriteAllText(Path.Combine(_smapsFolder, "smaps-" + Path.GetFileNameWithoutExtension(program) + "-" + process.Id + ".txt"),
                        File.ReadAllText($"/proc/{process.Id}/smaps"));
                }
                await Task.Delay(700); // the client's own account of its memory comes 3 s after the page
                lock (all)
                {
                    memory.ownAccount = all.LastOrDefault(l => l.Contains(GamePageProbe.memoryLine, StringComparison.Ordinal));
                }
            }
            return (line, memory);
        }
        finally
        {
            await End(process);
        }
    }

    /// <summary>Asks the client to quit as a person would (SIGTERM), so it closes its browser and site; kills it if it hangs.</summary>
    private static async Task End(Process process)
    {
        if (process.HasExited)
        {
            return;
        }
        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            await kill.WaitForExitAsync();
        }
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        try
        {
            await process.WaitForExitAsync(wait.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
        }
    }

    private static string? Option(string[] args, string name)
    {
        var index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length ? args[index + 1] : null;
    }

    [GeneratedRegex(@"shown (\d+) ms")]
    private static partial Regex ShownMillis();

    /// <summary>Temporary data folders of the runs, deleted at the end.</summary>
    private sealed class Scratch : IDisposable
    {
        // Short: the browser puts its singleton socket below it, and a socket path may not be long.
        private readonly string _root = Path.Combine(Path.GetTempPath(), "bws-" + Environment.ProcessId);
        private int _next;

        public string root => _root;

        /// <summary>Leaves the folders (with the clients' logs) in place.</summary>
        public bool keep { get; init; }

        public string NewFolder()
        {
            var folder = Path.Combine(_root, (_next++).ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            return folder;
        }

        public void Dispose()
        {
            if (keep)
            {
                return;
            }
            try
            {
                Directory.Delete(_root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
