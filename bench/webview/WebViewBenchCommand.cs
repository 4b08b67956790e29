/*
 * Measures the web view from inside a running window loop and prints the figures to the console.
 * Run starts the loop and Measure, which takes its measurements in a fixed order on one shared
 * view, after the separate start timings; its done callback sets the exit code and quits the loop.
 * Waits go through Within and Pause, which poll once per frame so that the loop keeps turning.
 * Latencies are differences of Stopwatch timestamps, summarised by Report. The temporary runs
 * folder is shared by the browsers, and its path is also how Memory recognises their processes.
 */
using System.Diagnostics;
using System.Numerics;
using BriskWrapper.Platform;
using BriskWrapper.Platform.WebView;
using Raylib_cs;

namespace BriskWrapper.Bench.WebView;

/// <summary>
/// End-to-end figures of the web view in a real 540x960 window (run under Xvfb without a screen):
/// browser start to first page, frames shown per second on an animated page, forwarded click to
/// the first changed frame, click on a hooked link to the hooked report, and memory.
/// </summary>
public sealed class WebViewBenchCommand : IBenchCommand
{
    private const int Width = 540;
    private const int Height = 960;

    public string name => "webview-bench";

    public string description => "Web view figures: start, frames per second, click and hook latency, memory";

    public Task<int> Run(string[] args)
    {
        // Length of the animated and of the still measurement, each; 5 when the argument is
        // missing or not an integer.
        var seconds = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 5;
        var exitCode = 0;
        // Measure is deliberately not awaited: the setup callback has to return for the loop to
        // run, and Measure advances on that loop's frames.
        AppHost.Run("web view bench", () => _ = Measure(seconds, code =>
        {
            exitCode = code;
            AppHost.Quit();
        }), Width, Height);
        return Task.FromResult(exitCode);
    }

    private static async Task Measure(int seconds, Action<int> done)
    {
        // The process id keeps simultaneous runs apart and makes the path distinctive enough for
        // Memory to search command lines for it.
        var runs = Path.Combine(Path.GetTempPath(), "bw-webview-bench-" + Environment.ProcessId);
        using var pages = new BenchPages();
        try
        {
            // Comes before the shared view exists, so that no other browser of this bench runs
            // beside the starts being timed.
            await StartTimes(runs, pages);
            using var view = new ChromiumWebView(new ChromiumOptions { runsFolder = runs, width = Width, height = Height });
            var loaded = new List<string>();
            var hooked = new List<long>();
            // Both lists only grow. Waiting code notes the count beforehand and looks for a larger
            // one, and the hook callback stores its own timestamp so that later polling adds
            // nothing to the figure.
            await view.Init(new WebViewCallbacks { pageLoaded = loaded.Add, urlHooked = _ => hooked.Add(Stopwatch.GetTimestamp()) }, false, "");
            FrameLoop.main.AddUpdate(view.Update);
            FrameLoop.main.AddDrawer(0, view.Draw);
            view.SetVisibility(WebViewVisibility.Visible);
            await Load(view, loaded, pages.Url("/animated"));
            await FramesPerSecond(view, seconds);
            await Load(view, loaded, pages.Url("/first"));
            await StillPage(seconds);
            await Load(view, loaded, pages.Url("/toggle"));
            // This block's end disposes the bare browser, before the hook timings and before
            // Memory counts processes.
            await using (var bare = await BareBrowser.Start(Path.Combine(runs, "bare"), Width, Height))
            {
                await bare.Navigate(pages.Url("/toggle"));
                await ClickToFrame(view, bare);
            }
            // The pattern matches addresses containing /hooked/ and must be set before HookLatency
            // clicks, since that method waits for urlHooked.
            await view.SetURLPatterns("", "", @"\/hooked\/", "");
            await HookLatency(view, loaded, hooked, pages.Url("/hook"));
            Memory(runs);
            // Taken off the loop while the view still lives; the using declaration disposes it
            // when the try block is left.
            FrameLoop.main.RemoveUpdate(view.Update);
            FrameLoop.main.RemoveDrawer(view.Draw);
            done(0);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("webview-bench failed: " + e);
            done(1);
        }
        finally
        {
            try
            {
                // The view has been disposed by now. A folder that still cannot be deleted raises
                // an IOException, which is ignored so that cleanup does not spoil a finished
                // measurement.
                Directory.Delete(runs, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static async Task Load(ChromiumWebView view, List<string> loaded, string url)
    {
        // Counted before the call, so a load that completes while LoadURL is still being awaited
        // is noticed too.
        var before = loaded.Count;
        await view.LoadURL(url);
        await Within(() => loaded.Count > before, 10, "the load of a page");
        // Gives the page another 300 ms to settle before the caller starts measuring.
        await Pause(300);
    }

    private static async Task StartTimes(string runs, BenchPages pages)
    {
        var toLoaded = new List<double>();
        var ready = new List<double>();
        // Six starts, of which the one with i = 0 is the warm-up and is left out, giving the 5
        // values the report names.
        for (var i = 0; i < 6; i++)
        {
            // Started before the view is constructed, so the figure covers construction, Init, the
            // load and up to a frame of polling.
            var clock = Stopwatch.StartNew();
            using var view = new ChromiumWebView(new ChromiumOptions { runsFolder = runs, width = Width, height = Height });
            var loaded = false;
            await view.Init(new WebViewCallbacks { pageLoaded = _ => loaded = true }, false, "");
            await view.LoadURL(pages.Url("/first"));
            await Within(() => loaded, 10, "the first page");
            if (i > 0)
            {
                toLoaded.Add(clock.Elapsed.TotalMilliseconds);
                ready.Add(view.browserStartTime.TotalMilliseconds);
            }
        }
        Report("Browser start to first page loaded (ms, 5 starts after one warm-up)", toLoaded);
        Report("  of which process start to DevTools page ready (ms)", ready);
    }

    private static async Task FramesPerSecond(ChromiumWebView view, int seconds)
    {
        // The counters run on from earlier pages, so only their growth counts: 1200 at the start
        // and 1500 after 5.0 s gives 60.0 per second.
        var shown = view.framesShown;
        var received = view.framesReceived;
        var skipped = view.decoder.framesSkipped;
        var replaced = view.decoder.framesReplaced;
        var loopFrames = FrameLoop.main.frameCount;
        var presents = new List<double>();
        void Sample() => presents.Add(AppHost.lastPresentTime.TotalMilliseconds);
        FrameLoop.main.AddUpdate(Sample);
        var clock = Stopwatch.StartNew();
        await Pause(seconds * 1000);
        // Pause overruns by up to a frame, so rates are divided by the time measured, not by the
        // seconds asked for.
        var elapsed = clock.Elapsed.TotalSeconds;
        FrameLoop.main.RemoveUpdate(Sample);
        Console.WriteLine($"Animated page at {Width}x{Height}: {(view.framesShown - shown) / elapsed:0.0} frames shown/s, " +
            $"{(view.framesReceived - received) / elapsed:0.0} received/s, window loop {(FrameLoop.main.frameCount - loopFrames) / elapsed:0.0} frames/s " +
            $"(target 60) over {elapsed:0.0} s; dropped: {(view.decoder.framesSkipped - skipped) / elapsed:0.0}/s before their decode (decoder behind), " +
            $"{(view.decoder.framesReplaced - replaced) / elapsed:0.0}/s decoded but replaced before the loop took them");
        Report("  the window's own present of a frame (batch flush and buffer swap, MSAA resolve included) (ms)", presents);
    }

    /// <summary>The window loop's rate and the client process's CPU on a still page, where no page frame arrives.</summary>
    private static async Task StillPage(int seconds)
    {
        using var self = Process.GetCurrentProcess();
        var cpu = self.TotalProcessorTime;
        var loopFrames = FrameLoop.main.frameCount;
        var clock = Stopwatch.StartNew();
        await Pause(seconds * 1000);
        var elapsed = clock.Elapsed.TotalSeconds;
        // Process keeps values it has read; Refresh discards them so that the second CPU reading
        // is current.
        self.Refresh();
        // CPU time over wall time: 0.5 s used in 5 s is 10 %, and several busy threads can exceed
        // 100 %.
        Console.WriteLine($"Still page: window loop {(FrameLoop.main.frameCount - loopFrames) / elapsed:0.0} frames/s, " +
            $"client CPU {(self.TotalProcessorTime - cpu).TotalSeconds / elapsed * 100:0.0} % of a core over {elapsed:0.0} s");
    }

    /// <summary>
    /// Clicks on the toggle page, the bare browser and the client in turn (A B A B): press to the
    /// first frame received after it, and for the client also to that frame uploaded to the window.
    /// </summary>
    private static async Task ClickToFrame(ChromiumWebView view, BareBrowser bare)
    {
        var bareLatencies = new List<double>();
        var latencies = new List<double>();
        var toShown = new List<double>();
        for (var i = 0; i < 30; i++)
        {
            // Task.Run keeps the bare browser's click and wait off the main thread, so the window
            // loop goes on meanwhile.
            bareLatencies.Add((await Task.Run(() => bare.ClickToFrame(Width / 2.0, Height / 2.0))).TotalMilliseconds);
            // Timestamps of this round; 0 means not happened yet, which both handlers and the wait
            // below rely on.
            long clickedAt = 0, frameAt = 0, shownAt = 0;
            var shownBefore = view.framesShown;
            void OnFrame(byte[] jpeg)
            {
                // Keeps only the first frame after the click: earlier frames find clickedAt at 0,
                // later ones find frameAt already set. Interlocked lets the handler run on another
                // thread than the loop.
                if (Interlocked.Read(ref clickedAt) != 0 && Interlocked.Read(ref frameAt) == 0)
                {
                    Interlocked.Exchange(ref frameAt, Stopwatch.GetTimestamp());
                }
            }
            void AfterUpdate()
            {
                if (shownAt == 0 && clickedAt != 0 && view.framesShown > shownBefore)
                {
                    shownAt = Stopwatch.GetTimestamp();
                }
            }
            var at = new Vector2(Width / 2f, Height / 2f);
            // Moves the pointer there first and waits, so that a repaint caused by hovering is not
            // taken for the answer to the click.
            view.ForwardInput(new InputFrame { mouse = at });
            await Pause(150);
            // Taken again after the pause, because frames shown since the first reading would
            // otherwise count as the result of the click. AfterUpdate reads this same variable.
            shownBefore = view.framesShown;
            view.frameArrived += OnFrame;
            FrameLoop.main.AddUpdate(AfterUpdate);
            // Stamped before the click is forwarded, so the forwarding itself is part of the
            // latency.
            Interlocked.Exchange(ref clickedAt, Stopwatch.GetTimestamp());
            Click(view, at);
            await Within(() => Interlocked.Read(ref frameAt) != 0 && shownAt != 0, 5, "a changed frame");
            // Both handlers belong to this round's variables; left attached, they would pile up
            // over the 30 rounds and add work to the later ones.
            view.frameArrived -= OnFrame;
            FrameLoop.main.RemoveUpdate(AfterUpdate);
            latencies.Add(Stopwatch.GetElapsedTime(clickedAt, frameAt).TotalMilliseconds);
            toShown.Add(Stopwatch.GetElapsedTime(clickedAt, shownAt).TotalMilliseconds);
        }
        Report("Bare Chromium: click to the first changed frame received (ms, 30 clicks, in turn with the client's)", bareLatencies);
        Report("Forwarded click to the first changed frame received (ms, 30 clicks)", latencies);
        Report("  to that frame uploaded to the window (ms)", toShown);
    }

    private static async Task HookLatency(ChromiumWebView view, List<string> loaded, List<long> hooked, string page)
    {
        await Load(view, loaded, page);
        var toReport = new List<double>();
        var toCallback = new List<double>();
        for (var i = 0; i < 30; i++)
        {
            long reportedAt = 0;
            void OnLine(LogSeverity level, string line)
            {
                // The log line is the only signal for the report, so this prefix must stay in step
                // with the logged text; without a match reportedAt stays 0 and the figure means
                // nothing.
                if (line.StartsWith("[WEBVIEW] Hooked", StringComparison.Ordinal))
                {
                    reportedAt = Stopwatch.GetTimestamp();
                }
            }
            view.ForwardInput(new InputFrame { mouse = new Vector2(Width / 2f, Height / 2f) });
            await Pause(100);
            Log.lineWritten += OnLine;
            var before = hooked.Count;
            var clickedAt = Stopwatch.GetTimestamp();
            Click(view, new Vector2(Width / 2f, Height / 2f));
            await Within(() => hooked.Count > before, 5, "the hooked callback");
            Log.lineWritten -= OnLine;
            toReport.Add(Stopwatch.GetElapsedTime(clickedAt, reportedAt).TotalMilliseconds);
            // Uses the time stored by the callback itself, not the moment Within noticed it.
            toCallback.Add(Stopwatch.GetElapsedTime(clickedAt, hooked[^1]).TotalMilliseconds);
        }
        Report("Click on a hooked link to the hooked report (ms, 30 clicks)", toReport);
        Report("  to the callback on the main thread, next frame (ms)", toCallback);
    }

    /// <summary>
    /// Must run while the view is alive, as it finds the browser's processes by looking for the
    /// runs path in the command lines under Linux's /proc. Directory names that are not numbers
    /// become 0 and are dropped, and so is this process.
    /// </summary>
    private static void Memory(string runs)
    {
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        var browser = Directory.GetDirectories("/proc")
            .Select(d => int.TryParse(Path.GetFileName(d), out var pid) ? pid : 0)
            .Where(pid => pid > 0 && pid != Environment.ProcessId && CommandLine(pid).Contains(runs, StringComparison.Ordinal))
            .ToList();
        // PSS splits shared pages among the processes using them, so it can be summed; summed RSS
        // counts such a page once per process and comes out higher.
        var pss = browser.Sum(pid => Kilobytes(pid, "/proc/{0}/smaps_rollup", "Pss:"));
        var rss = browser.Sum(pid => Kilobytes(pid, "/proc/{0}/status", "VmRSS:"));
        Console.WriteLine($"Memory: client {Kilobytes(Environment.ProcessId, "/proc/{0}/smaps_rollup", "Pss:") / 1024} MiB PSS " +
            $"({self.WorkingSet64 / 1048576} MiB RSS, managed heap {GC.GetTotalMemory(false) / 1048576} MiB); " +
            $"browser {browser.Count} processes {pss / 1024} MiB PSS ({rss / 1024} MiB RSS summed)");
    }

    /// <summary>A press and release where the pointer already is, as a person clicks.</summary>
    private static void Click(ChromiumWebView view, Vector2 at)
    {
        // The press is a frame with the left button held, the release a second one at the same
        // position with no buttons.
        view.ForwardInput(new InputFrame { mouse = at, buttons = MouseButtons.Left });
        view.ForwardInput(new InputFrame { mouse = at });
    }

    /// <summary>
    /// Tests the condition before the deadline, so one already met returns without waiting a frame.
    /// A timeout throws, which Measure catches to end the bench with exit code 1.
    /// </summary>
    private static async Task Within(Func<bool> condition, double seconds, string what)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            if (deadline.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException("Timed out waiting for " + what);
            }
            await Frame.Next();
        }
    }

    /// <summary>
    /// Lasts at least the given time and ends on a frame, so it can overrun by about one; 0 returns
    /// at once.
    /// </summary>
    private static async Task Pause(int milliseconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            await Frame.Next();
        }
    }

    /// <summary>
    /// Needs at least one value, as it indexes the sorted list directly.
    /// </summary>
    private static void Report(string what, List<double> values)
    {
        var sorted = values.Order().ToList();
        // Picks an existing value without interpolating: of 30 values the median is index 15 and
        // p90 index 27; of 5 they are 2 and 4, so p90 equals the maximum. Min keeps a q of 1
        // inside the list.
        double At(double q) => sorted[Math.Min(sorted.Count - 1, (int)Math.Floor(q * sorted.Count))];
        Console.WriteLine($"{what}: median {At(0.5):0.0}, p90 {At(0.9):0.0}, min {sorted[0]:0.0}, max {sorted[^1]:0.0}");
    }

    /// <summary>
    /// A process may end between the listing and this read, or be unreadable; the empty text then
    /// fails the path search and the process is skipped.
    /// </summary>
    private static string CommandLine(int pid)
    {
        try
        {
            return File.ReadAllText($"/proc/{pid}/cmdline");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    /// <summary>
    /// Reads the first line starting with the field, so "VmRSS:   2048 kB" gives 2048. A missing
    /// line, an unreadable file or a malformed number counts as 0, which lets the sums carry on
    /// when a process has gone.
    /// </summary>
    private static long Kilobytes(int pid, string fileFormat, string field)
    {
        try
        {
            var line = File.ReadLines(string.Format(fileFormat, pid)).FirstOrDefault(l => l.StartsWith(field, StringComparison.Ordinal));
            return line is null ? 0 : long.Parse(line[field.Length..].Trim().Split(' ')[0]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return 0;
        }
    }
}
