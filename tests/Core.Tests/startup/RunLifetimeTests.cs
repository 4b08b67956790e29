using System.Diagnostics;
using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using BriskWrapper.Platform.WebView;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Shouldly;
using Xunit;
using Xunit.Abstractions;

namespace BriskWrapper.Tests.Startup;

/// <summary>
/// The client started twice in one process, as the launcher starts it (its run, its window under
/// Xvfb, the real browser, the demo site on 127.0.0.1): each run reaches the game page, and once
/// it is disposed nothing of it is left: no route, screen, window, back-key listener, browser
/// process, open socket, timer or extra thread; the second run works as the first did.
/// </summary>
[Collection(StartupCollection.Name)]
public sealed class RunLifetimeTests : IAsyncLifetime
{
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(300);

    /// <summary>How long what a run ended may take to go (browser helpers exit, closed connections are reaped).</summary>
    private static readonly TimeSpan _settle = TimeSpan.FromSeconds(30);

    private readonly ITestOutputHelper _output;
    private ClientBed _bed = null!;

    public RunLifetimeTests(ITestOutputHelper output) => _output = output;

    public async Task InitializeAsync() => _bed = await ClientBed.StartAsync(new ClientBedOptions { pushToSite = false });

    public async Task DisposeAsync() => await _bed.DisposeAsync();

    [Fact]
    public async Task A_client_started_and_disposed_twice_leaves_nothing_behind_and_the_second_start_reaches_the_game_as_the_first()
    {
        await GuestDevice.SignUp();
        // What the process holds with the site up and no client shown: the level each run must come back to.
        var baseline = await Settled(Leftovers.Take(_bed.dataPath));
        _output.WriteLine("Baseline: " + baseline);
        var routesOfFirstRun = -1;

        for (var start = 1; start <= 2; start++)
        {
            if (start == 2)
            {
                _bed.NewRun();
            }
            var run = _bed.run;
            var shown = RunToTheGamePage(start);
            shown.routes.ShouldBeGreaterThan(0, "the start-up registers the features' routes");
            shown.browsers.ShouldBeGreaterThan(0, "the game page runs in a browser process of the run");
            if (start == 1)
            {
                routesOfFirstRun = shown.routes;
            }
            else
            {
                shown.routes.ShouldBe(routesOfFirstRun, "the second run registers its routes once, with none of the first run's left");
            }

            _bed.EndRun();

            run.isDisposed.ShouldBeTrue();
            shown.router.urlOverridePatterns.ShouldBeEmpty("the run's routes end with it");
            shown.router.urlLoadedPatterns.ShouldBeEmpty();
            shown.router.urlStartedPatterns.ShouldBeEmpty();
            shown.backKey.listenerCount.ShouldBe(0, "no screen or dialog listens to the back key any more");
            URLRouter.instance.ShouldNotBeSameAs(shown.router);
            URLRouter.instance.urlOverridePatterns.ShouldBeEmpty();
            URLRouter.instance.urlLoadedPatterns.ShouldBeEmpty();
            BackButtonController.instance.ShouldNotBeSameAs(shown.backKey);
            ScreenManager.instance.ShouldBeNull();
            ScreenManager.currentScreen.ShouldBeNull();
            ScreenManager.gameScreen.ShouldBeNull();
            UIRoot.instance.ShouldBeNull();
            AppHost.isRunning.ShouldBeFalse();
            shown.manager.isDestroyed.ShouldBeTrue("the screens of the run are destroyed with it");

            var after = await Settled(Leftovers.Take(_bed.dataPath), baseline);
            _output.WriteLine($"After run {start}: {after}");
                after.browsers.ShouldBeEmpty("no browser process of the run is left");
            after.sockets.ShouldBeLessThanOrEqualTo(baseline.sockets, "every socket the run opened is closed (the display connections aside)");
            after.timers.ShouldBeLessThanOrEqualTo(baseline.timers, "every timer the run started is stopped");
            after.threads.ShouldBeLessThanOrEqualTo(baseline.threads + Leftovers.idlePoolThreads, "the run's threads have ended");
        }
    }

    private Shown RunToTheGamePage(int start)
    {
        Shown? shown = null;
        WindowRun.Run(async _ =>
        {
            await WindowRun.WaitFor(() => ScreenManager.currentScreen is GameScreen, 60, "the game screen of run " + start);
            var view = (ChromiumWebView)ScreenManager.gameScreen!.webView;
            await WindowRun.WaitForPage(view, _bed.gameURL, 60, "the game page of run " + start);
            await WindowRun.Frames(10);
            _output.WriteLine($"Game page of run {start}: " + await WindowRun.Screenshot("run-" + start + "-game"));
            var router = URLRouter.instance;
            shown = new Shown(
                router,
                router.urlOverridePatterns.Count + router.urlLoadedPatterns.Count + router.urlStartedPatterns.Count,
                BackButtonController.instance,
                ScreenManager.instance!,
                Leftovers.Take(_bed.dataPath).browsers.Count);
        }, _limit);
        return shown.ShouldNotBeNull();
    }

    /// <summary>Polls until the process is back at <paramref name="target"/> (or, without one, until two looks agree), at most <see cref="_settle"/>.</summary>
    private async Task<Leftovers> Settled(Leftovers first, Leftovers? target = null)
    {
        var clock = Stopwatch.StartNew();
        var last = first;
        while (clock.Elapsed < _settle)
        {
            await Task.Delay(250);
            var now = Leftovers.Take(_bed.dataPath);
            var done = target is { } goal
                ? now.browsers.Count == 0 && now.sockets <= goal.sockets && now.timers <= goal.timers && now.threads <= goal.threads + Leftovers.idlePoolThreads
                : now.sockets == last.sockets && now.timers == last.timers;
            last = now;
            if (done)
            {
                break;
            }
        }
        return last;
    }

    private sealed record Shown(URLRouter router, int routes, BackButtonController backKey, ScreenManager manager, int browsers);

    /// <summary>
    /// What a run could leave in the process: browser processes of its data folder, open sockets,
    /// active timers, threads. Connections to the X server are not counted: the graphics library
    /// keeps one open after its window has closed.
    /// </summary>
    private sealed record Leftovers(IReadOnlyList<int> browsers, int sockets, long timers, int threads)
    {
        /// <summary>Pool threads that finished work and idle before the pool retires them: not a run's own.</summary>
        public const int idlePoolThreads = 8;

        public static Leftovers Take(string dataFolder)
        {
            using var self = Process.GetCurrentProcess();
            return new Leftovers(BrowsersOf(dataFolder), OpenSockets(), Timer.ActiveCount, self.Threads.Count);
        }

        public override string ToString() => $"{browsers.Count} browser processes, {sockets} sockets, {timers} timers, {threads} threads";

        /// <summary>Processes whose command line names the data folder: the browser and its helpers, also those no longer children of this process.</summary>
        private static List<int> BrowsersOf(string dataFolder)
        {
            var found = new List<int>();
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(dir), out var pid) || pid == Environment.ProcessId)
                {
                    continue;
                }
                try
                {
                    if (File.ReadAllText(Path.Combine(dir, "cmdline")).Contains(dataFolder, StringComparison.Ordinal))
                    {
                        found.Add(pid);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The process ended while being looked at.
                }
            }
            return found;
        }

        private static int OpenSockets()
        {
            var display = DisplayConnections();
            var count = 0;
            foreach (var fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
            {
                try
                {
                    if (new FileInfo(fd).LinkTarget is { } target && target.StartsWith("socket:[", StringComparison.Ordinal) && !display.Contains(target[8..^1]))
                    {
                        count++;
                    }
                }
                catch (IOException)
                {
                    // Closed while being looked at.
                }
            }
            return count;
        }

        /// <summary>The inodes of the sockets whose other end is the X server's ("ss -x": the server's line names the peer's inode last).</summary>
        private static HashSet<string> DisplayConnections()
        {
            var start = new ProcessStartInfo("ss", "-xa") { RedirectStandardOutput = true, UseShellExecute = false };
            using var ss = Process.Start(start).ShouldNotBeNull();
            var peers = new HashSet<string>();
            foreach (var line in ss.StandardOutput.ReadToEnd().Split('\n'))
            {
                var columns = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (columns.Length >= 8 && columns[4].Contains(".X11-unix/", StringComparison.Ordinal))
                {
                    peers.Add(columns[7]);
                }
            }
            ss.WaitForExit();
            return peers;
        }
    }
}
