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
/// Start-up figures of the real client executable under X (Xvfb): `startup [--runs N]`.
/// (1) From starting the process to the first drawn frame of the splash screen, with the demo
/// site already running, and (when the site's port was free) with the client starting the site
/// itself; (2) from the splash's hand-over to the game screen until the game page's first
/// picture in the window, for a signed-in account (browser start, page load, first frame).
/// </summary>
public sealed partial class StartupCommand : IBenchCommand
{
    private static readonly TimeSpan _runLimit = TimeSpan.FromSeconds(60);

    public string name => "startup";

    public string description => "Process start to first splash frame; splash end to game page shown (signed-in account)";

    public async Task<int> Run(string[] args)
    {
        var runs = int.Parse(Option(args, "--runs") ?? "5", CultureInfo.InvariantCulture);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup needs an X display: run it under Xvfb (DISPLAY=:N)");
            return 1;
        }
        var client = Path.Combine(AppContext.BaseDirectory, "briskwrapper.dll");
        var urls = URLSettings.instance ?? throw new InvalidOperationException("No URL settings");
        var port = new Uri(urls.gameURL).Port;
        using var work = new Scratch();

        var coldSplash = new List<double>();
        if (!DemoSiteProcess.IsListening(port))
        {
            // Nobody serves the game URL: each client starts (and ends) the demo site itself.
            for (var i = 0; i < runs; i++)
            {
                coldSplash.Add(await TimeToLine(client, work.NewFolder(), "Splash screen shown"));
            }
        }

        await using var site = DemoSiteProcess.IsListening(port) ? null : await StartSite(port, work.NewFolder());
        var warmSplash = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            warmSplash.Add(await TimeToLine(client, work.NewFolder(), "Splash screen shown"));
        }

        var gamePage = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var data = work.NewFolder();
            await SignedInDevice(data);
            var line = await LineOf(client, data, GamePageProbe.shownLine);
            gamePage.Add(double.Parse(ShownMillis().Match(line).Groups[1].Value, CultureInfo.InvariantCulture));
        }

        Console.WriteLine($"Runs: {runs} each, client {client}");
        if (coldSplash.Count > 0)
        {
            Report("process start -> first splash frame, client starts the demo site", coldSplash, 1500);
        }
        Report("process start -> first splash frame, demo site running", warmSplash, 1500);
        Report("splash end -> game page shown, signed-in account", gamePage, 1000);
        return 0;
    }

    private static void Report(string what, List<double> millis, double target)
    {
        millis.Sort();
        var median = millis[millis.Count / 2];
        Console.WriteLine($"{what}: median {median:0} ms, min {millis[0]:0} ms, max {millis[^1]:0} ms " +
                          $"(target {target:0} ms: {(median < target ? "met" : "NOT met")})");
    }

    private static async Task<DemoSiteHandle> StartSite(int port, string folder)
    {
        var options = DemoSiteOptions.LoadDefaults();
        options.port = port;
        options.dataFolder = folder;
        return await DemoSite.StartAsync(options);
    }

    /// <summary>A data folder with the terms accepted and a guest account of the site as the active account.</summary>
    private static async Task SignedInDevice(string data)
    {
        DataDirectory.path = data;
        Consent.Forget();
        Accounts.Forget();
        ServerApi.ResetClient();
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
        Consent.Forget();
        Accounts.Forget();
    }

    /// <summary>Milliseconds from starting the client to the arrival of a log line containing the text.</summary>
    private static async Task<double> TimeToLine(string client, string data, string text)
    {
        var clock = Stopwatch.StartNew();
        await LineOf(client, data, text);
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>Starts the client on the data folder, returns the first output line containing the text, then ends the client.</summary>
    private static async Task<string> LineOf(string client, string data, string text)
    {
        var start = new ProcessStartInfo(DotnetHost.path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(client);
        start.ArgumentList.Add("--data");
        start.ArgumentList.Add(data);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The client could not be started");
        var found = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var tail = new Queue<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                found.TrySetException(new InvalidOperationException("The client ended before \"" + text + "\": " + string.Join(" | ", tail)));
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
            return await found.Task.WaitAsync(_runLimit);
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
        private readonly string _root = Path.Combine(Path.GetTempPath(), "briskwrapper-startup-bench-" + Environment.ProcessId);
        private int _next;

        public string NewFolder()
        {
            var folder = Path.Combine(_root, (_next++).ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            return folder;
        }

        public void Dispose()
        {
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
