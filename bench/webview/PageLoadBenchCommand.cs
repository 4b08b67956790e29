/*
 * Times the same page loads in four bare browsers and in the client's web view, in turn, and
 * prints the results. Run hosts Measure in the application's window and returns the exit code that
 * Measure hands back. Measure starts the browsers, goes through the rounds, then reports medians,
 * ratios and the stages of the client's load, and ends with separate timings of decode and upload.
 * ClientLoad takes the client's time marks from a frame event and a window loop update. The marks
 * are Stopwatch timestamps, so those taken on different threads can be subtracted.
 */
using System.Diagnostics;
using BriskWrapper.Platform;
using BriskWrapper.Platform.WebView;

namespace BriskWrapper.Bench.WebView;

/// <summary>
/// Page load beside its anchor in the same run: `pageload-bench [ROUNDS] [--live]`. Each round loads the
/// next of two home-like pages (with --live, each with an element moving all the time) in bare Chromium (Page.navigate to the first screencast frame of
/// the new document), in the client's web view (LoadURL to the first frame of the new document
/// received, and drawn in the window), and in bare Chromium with one piece of the client's
/// session added each (the document request interception, the navigation script, both), so the
/// difference splits into the browser's own cost of each piece and the client's own work.
/// </summary>
public sealed class PageLoadBenchCommand : IBenchCommand
{
    private const int Width = 540;
    private const int Height = 960;
    /// <summary>
    /// Matches addresses containing "/hooked/", like the home pages' shop link, but not the pages
    /// loaded here. The navigation script and the client's view get the same pattern, so their work
    /// is comparable.
    /// </summary>
    private const string Hook = @"\/hooked\/";

    public string name => "pageload-bench";

    public string description => "LoadURL to first frame drawn, beside bare Chromium's navigate to first frame, with the cost of each session piece";

    public Task<int> Run(string[] args)
    {
        // The round count is read from the first argument only; anything else there leaves it at
        // 15.
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 15;
        var live = args.Contains("--live");
        var exitCode = 0;
        // Measure's task is not awaited; it reports its end through the callback. The code is
        // stored before Quit, because it is read as soon as AppHost.Run returns.
        AppHost.Run("page load bench", () => _ = Measure(rounds, live, code =>
        {
            exitCode = code;
            AppHost.Quit();
        }), Width, Height);
        return Task.FromResult(exitCode);
    }

    /// <summary>
    /// Gets one value per counted load in round order, so equal indexes in two series mean the same
    /// round. The pairings in the report rest on that.
    /// </summary>
    private sealed class Series(string name)
    {
        public string name { get; } = name;
        public List<double> values { get; } = [];
    }

    private static async Task Measure(int rounds, bool live, Action<int> done)
    {
        // The process id keeps two runs at the same time apart, and each browser gets its own
        // folder below this one.
        var runs = Path.Combine(Path.GetTempPath(), "bw-pageload-bench-" + Environment.ProcessId);
        using var pages = new BenchPages();
        var script = NavigationScript.Source(new URLPatterns("", "", Hook, ""));
        // Index 0 must stay the plain browser: it is the base of the ratios and the one the
        // client's load follows. The list is declared outside the try so that browsers already
        // started are disposed when a later start fails.
        var bares = new List<(string name, BareBrowser browser)>();
        try
        {
            bares.Add(("bare Chromium", await BareBrowser.Start(Path.Combine(runs, "bare"), Width, Height)));
            bares.Add(("bare + document interception", await BareBrowser.Start(Path.Combine(runs, "fetch"), Width, Height, fetch: true, script: null)));
            bares.Add(("bare + navigation script", await BareBrowser.Start(Path.Combine(runs, "script"), Width, Height, fetch: false, script: script)));
            bares.Add(("bare + both", await BareBrowser.Start(Path.Combine(runs, "both"), Width, Height, fetch: true, script: script)));
            using var view = new ChromiumWebView(new ChromiumOptions { runsFolder = Path.Combine(runs, "client"), width = Width, height = Height });
            await view.Init(new WebViewCallbacks(), false, "");
            await view.SetURLPatterns("", "", Hook, "");
            FrameLoop.main.AddUpdate(view.Update);
            FrameLoop.main.AddDrawer(0, view.Draw);
            view.SetVisibility(WebViewVisibility.Visible);

            // These three arrays run parallel to bares: index i is the same browser in each.
            var bareTimes = bares.Select(b => new Series(b.name)).ToArray();
            var toPause = bares.Select(b => new Series(b.name)).ToArray();
            var pauseHandling = bares.Select(b => new Series(b.name)).ToArray();
            var received = new Series("client LoadURL -> first frame received");
            var decodeStarted = new Series("client LoadURL -> decode of the frame drawn first began");
            var decoded = new Series("client LoadURL -> frame drawn first decoded");
            var drawn = new Series("client LoadURL -> first frame drawn");
            var onScreen = new Series("client LoadURL -> that frame on the screen (its buffer swap returned)");
            var clientPause = new Series("client");
            // One warm-up load of each, not counted.
            for (var round = -1; round < rounds; round++)
            {
                // Rounds alternate, so a load goes to another page than the browser's previous
                // one. In C# -1 % 2 is -1, not 0, so the warm-up takes /home-b, round 0 /home-a
                // and round 1 /home-b again.
                var url = pages.Url((round % 2 == 0 ? "/home-a" : "/home-b") + (live ? "-live" : ""));
                for (var i = 0; i < bares.Count; i++)
                {
                    var browser = bares[i].browser;
                    var elapsed = await Task.Run(() => browser.Navigate(url));
                    if (round >= 0)
                    {
                        bareTimes[i].values.Add(elapsed.TotalMilliseconds);
                        // A browser with no recorded pause leaves its two series empty, and the
                        // report filters empty ones out.
                        if (browser.lastPause != default)
                        {
                            toPause[i].values.Add(browser.lastPause.toPause.TotalMilliseconds);
                            // Milliseconds times 1000 are microseconds: 0.25 ms is kept as 250.
                            pauseHandling[i].values.Add(browser.lastPause.handling.TotalMilliseconds * 1000);
                        }
                    }
                    await Pause(250);
                    // Once per round, not once per browser, so the client's series have as many
                    // values as each browser's and line up with them.
                    if (i == 0)
                    {
                        // The client right after the bare browser: A B A B.
                        var (toReceived, toDecodeStarted, toDecoded, toDrawn, toScreen) = await ClientLoad(view, url);
                        if (round >= 0)
                        {
                            received.values.Add(toReceived);
                            decodeStarted.values.Add(toDecodeStarted);
                            decoded.values.Add(toDecoded);
                            drawn.values.Add(toDrawn);
                            onScreen.values.Add(toScreen);
                            clientPause.values.Add(view.lastPauseHandling.TotalMilliseconds * 1000);
                        }
                        await Pause(250);
                    }
                }
            }
            // A delegate made anew from the same object and method equals the one added, so this
            // removes it. From here on the view's own updates and drawing no longer run between
            // the decode and upload timings.
            FrameLoop.main.RemoveUpdate(view.Update);
            FrameLoop.main.RemoveDrawer(view.Draw);

            Console.WriteLine($"Page load, {rounds} rounds (two home-like pages in turn{(live ? ", each with an element moving all the time" : "")}, 127.0.0.1), {Width}x{Height}, JPEG quality {ChromiumWebView.shippedJpegQuality}:");
            foreach (var series in bareTimes.Append(received).Append(drawn).Append(onScreen))
            {
                Report(series.name + " (ms)", series.values);
            }
            var floor = Median(bareTimes[0].values);
            Console.WriteLine($"Ratio to bare Chromium's median {floor:0.0} ms: " + string.Join("; ",
                bareTimes.Skip(1).Append(received).Append(drawn).Append(onScreen).Select(s => $"{s.name} {Median(s.values) / floor:0.00}")));
            // Pairs each client load with the plain browser's load of the same page in the same
            // round, so a slow spell of the machine weighs on both. A client load of 60 ms beside
            // 40 ms gives 1.50. Sorting puts the lowest ratio first and the highest last.
            var ratios = drawn.values.Zip(bareTimes[0].values, (c, b) => c / b).Order().ToList();
            Console.WriteLine($"  drawn / bare per round: {ratios[0]:0.00} to {ratios[^1]:0.00}, median {ratios[ratios.Count / 2]:0.00}");
            foreach (var series in toPause.Where(s => s.values.Count > 0))
            {
                Report("  " + series.name + ": Page.navigate -> document request paused (ms)", series.values);
            }
            foreach (var series in pauseHandling.Where(s => s.values.Count > 0).Append(clientPause))
            {
                Report("  " + series.name + ": paused request event -> answer queued (us)", series.values);
            }
            // Differences are taken round by round and then summarised, so the stages add up
            // within a round, but their medians need not. Received to drawn consists of received
            // to decoded plus decoded to drawn; the wake before the decode is a part of the
            // former.
            Report("  client: first frame received -> drawn (ms)", drawn.values.Zip(received.values, (d, r) => d - r).ToList());
            Report("    received -> decoded on the worker (ms)", decoded.values.Zip(received.values, (d, r) => d - r).ToList());
            Report("      of which received -> decode began (the worker's wake) (ms)", decodeStarted.values.Zip(received.values, (d, r) => d - r).ToList());
            Report("    decoded -> uploaded by the window loop's next update (ms)", drawn.values.Zip(decoded.values, (d, r) => d - r).ToList());
            Report("  client: drawn -> on the screen (the rest of that frame and its present) (ms)", onScreen.values.Zip(drawn.values, (d, r) => d - r).ToList());
            // With no frame kept by the view there is nothing to decode, and these timings are
            // left out.
            if (view.latestFrame is { } jpeg)
            {
                var (decodes, widenings) = await Task.Run(() => DecodeTimes(jpeg, reuse: true));
                var (freshDecodes, freshWidenings) = await Task.Run(() => DecodeTimes(jpeg, reuse: false));
                Report($"  of which the JPEG decode of one frame ({jpeg.Length / 1024} KiB, 20 decodes on a worker, buffers reused as the decoder does) (ms)", decodes);
                Report("  and its widening to RGBA for the upload (ms)", widenings);
                Report("  the same decode with a fresh RGBA buffer each frame (ms)", freshDecodes);
                Report("  and its widening (ms)", freshWidenings);
                // Called directly, not through Task.Run like the decodes, because a texture upload
                // needs the thread that holds the GL context.
                Report("  upload of one frame into the page texture on the main thread, RGB as decoded (ms)", UploadTimes(jpeg, rgba: false));
                Report("  the same, RGBA as the decoder gives it (ms)", UploadTimes(jpeg, rgba: true));
            }
            done(0);
        }
        catch (Exception e)
        {
            // A failed start, a timeout or an empty series ends here with exit code 1. The message
            // goes to the error stream, apart from the results.
            Console.Error.WriteLine("pageload-bench failed: " + e);
            done(1);
        }
        finally
        {
            // The browsers go before the folder is deleted, since their folders lie in it. The
            // view is already disposed, as its using ends with the try block.
            foreach (var (_, browser) in bares)
            {
                await browser.DisposeAsync();
            }
            try
            {
                // An IOException, which includes a folder that was never created, does not change
                // the exit code.
                Directory.Delete(runs, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>LoadURL to the first frame of the new document received (connection thread) and drawn (right after the view's update uploaded it).</summary>
    private static async Task<(double received, double decodeStarted, double decoded, double drawn, double onScreen)> ClientLoad(ChromiumWebView view, string url)
    {
        // Frames of the old page may still arrive during the load. They carry this number, so only
        // a greater one counts as the new document.
        var before = view.document;
        // Zero means not yet marked. receivedAt is written on the connection thread and read on
        // the window's, hence Interlocked; the others are written and read within the window loop.
        long receivedAt = 0, drawnAt = 0, decodeStartedAt = 0, decodedAt = 0;
        void OnFrame(byte[] jpeg)
        {
            if (Interlocked.Read(ref receivedAt) == 0 && view.document > before)
            {
                Interlocked.Exchange(ref receivedAt, Stopwatch.GetTimestamp());
            }
        }
        // The decode marks are read in the same pass that first sees the new document shown,
        // before a later frame can replace them. They belong to the frame drawn first, which need
        // not be the frame received first.
        void AfterUpdate()
        {
            if (drawnAt == 0 && view.shownDocument > before)
            {
                drawnAt = Stopwatch.GetTimestamp();
                decodedAt = view.lastShownDecodedAt;
                decodeStartedAt = view.decoder.lastTakenDecodeStartedAt;
            }
        }
        // Both handlers are in place before the clock starts and the load begins, so a quick first
        // frame is not missed.
        view.frameArrived += OnFrame;
        FrameLoop.main.AddUpdate(AfterUpdate);
        var started = Stopwatch.GetTimestamp();
        try
        {
            // The result is not awaited, because the load counts as done when its frame is on the
            // screen, not when this call completes.
            _ = view.LoadURL(url);
            var clock = Stopwatch.StartNew();
            // To the frame drawn, and then to the end of that frame's buffer swap.
            while (drawnAt == 0 || AppHost.lastPresentEndedAt < drawnAt)
            {
                // The limit covers both waits together, for the drawn frame and for its buffer
                // swap.
                if (clock.Elapsed.TotalSeconds > 20)
                {
                    throw new TimeoutException("Timed out waiting for the client's page frame");
                }
                // Gives control back to the window loop, which has to run for AfterUpdate and the
                // swap to happen. Blocking here would hold up the very frame awaited.
                await Frame.Next();
            }
        }
        finally
        {
            // Removed after a timeout too, so that no handler of this load is left to run during
            // later ones.
            view.frameArrived -= OnFrame;
            FrameLoop.main.RemoveUpdate(AfterUpdate);
        }
        // The five times share one start, so subtracting two of them gives the stage between.
        return (Stopwatch.GetElapsedTime(started, Interlocked.Read(ref receivedAt)).TotalMilliseconds,
            Stopwatch.GetElapsedTime(started, decodeStartedAt).TotalMilliseconds, Stopwatch.GetElapsedTime(started, decodedAt).TotalMilliseconds, Stopwatch.GetElapsedTime(started, drawnAt).TotalMilliseconds,
            Stopwatch.GetElapsedTime(started, AppHost.lastPresentEndedAt).TotalMilliseconds);
    }

    /// <summary>One frame's decode and widening, 20 times after 3 not counted; the widened image kept for the next round (as the decoder keeps its buffers) or freed.</summary>
    private static (List<double> decodes, List<double> widenings) DecodeTimes(byte[] jpeg, bool reuse)
    {
        var decodes = new List<double>();
        var widenings = new List<double>();
        using var buffers = new FrameBuffers();
        for (var i = -3; i < 20; i++)
        {
            var started = Stopwatch.GetTimestamp();
            var image = Raylib_cs.Raylib.LoadImageFromMemory(".jpg", jpeg);
            var decoded = Stopwatch.GetTimestamp();
            // With null a fresh buffer is made each time. From here on only the image that From
            // returns is handed back.
            image = RgbaImage.From(image, reuse ? buffers : null);
            if (i >= 0)
            {
                // The decode ends at a stored mark, but the widening ends when the next line reads
                // the clock, so slow work put before that line would be counted as widening.
                decodes.Add(Stopwatch.GetElapsedTime(started, decoded).TotalMilliseconds);
                widenings.Add(Stopwatch.GetElapsedTime(decoded).TotalMilliseconds);
            }
            // Without reuse the pool has no size yet: the image is freed.
            buffers.Return(image);
        }
        return (decodes, widenings);
    }

    /// <summary>The texture update of one frame, 20 times, in the window (main thread).</summary>
    private static List<double> UploadTimes(byte[] jpeg, bool rgba)
    {
        var image = Raylib_cs.Raylib.LoadImageFromMemory(".jpg", jpeg);
        if (rgba)
        {
            image = RgbaImage.From(image);
        }
        using var texture = new PageTexture();
        // The first upload is not timed, so work the texture does only once stays out of the
        // results.
        texture.Upload(image);
        var times = new List<double>();
        for (var i = 0; i < 20; i++)
        {
            // This times the call on the processor; a GL driver may finish the transfer later.
            var started = Stopwatch.GetTimestamp();
            texture.Upload(image);
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        Raylib_cs.Raylib.UnloadImage(image);
        return times;
    }

    /// <summary>
    /// Waits by frames, so the window loop keeps running. It ends at the first frame past the
    /// limit, and so may last a little longer than asked.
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
    /// Takes the upper middle of an even count: 1, 2, 3, 4 gives index 2, so 3. It needs at least
    /// one value. Sorting makes a copy, so the list keeps its round order for the pairings.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static void Report(string what, List<double> values)
    {
        var sorted = values.Order().ToList();
        // The index is q times the count, rounded down: with 15 values the median is index 7 and
        // p90 index 13. An empty list throws.
        double At(double q) => sorted[Math.Min(sorted.Count - 1, (int)Math.Floor(q * sorted.Count))];
        Console.WriteLine($"{what}: median {At(0.5):0.0}, p90 {At(0.9):0.0}, min {sorted[0]:0.0}, max {sorted[^1]:0.0}");
    }
}
