/*
 * Shows a live browser page inside a real Raylib window and judges it by colours read back from
 * the screen and by script values read from the page. Each test opens the window, creates the view
 * and then drives frames by hand: a local Frame runs the harness loop, updates the view and draws
 * it, and FramesUntil repeats that until a condition holds or the ceiling passes. The page's
 * callbacks arrive through the harness loop's context, so every wait has to keep running frames
 * instead of blocking.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using BriskWrapper.Platform.WebView;
using BriskWrapper.TestSupport;
using Raylib_cs;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.WebView;

/// <summary>
/// The page drawn in a real Raylib window (under Xvfb): pixel for pixel where the view lies, the
/// page resized with the window, nothing drawn while hidden, and the view's own overlay and toast.
/// </summary>
public sealed class WindowTests : IAsyncLifetime
{
    /// <summary>How long a wait on the browser may take: generous, as a loaded machine starts and paints slowly.</summary>
    private static readonly TimeSpan _ceiling = TimeSpan.FromSeconds(60);

    /// <summary>
    /// xUnit creates a new instance for each test and awaits InitializeAsync first, so each test
    /// gets its own site and port.
    /// </summary>
    private TestSite _site = null!;

    public async Task InitializeAsync() => _site = await TestSite.Start();

    public async Task DisposeAsync() => await _site.DisposeAsync();

    [Fact]
    public void PageIsDrawnCrisplyInTheViewAndFollowsTheWindow()
    {
        Environment.GetEnvironmentVariable("DISPLAY").ShouldNotBeNullOrEmpty("window tests run under Xvfb (scripts/test.sh starts it)");
        using var harness = new FrameHarness();
        using var runs = new TempFolder();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        AppHost.OpenWindow(320, 480, "web view test");
        var view = new ChromiumWebView(new ChromiumOptions { runsFolder = runs.path, mainContext = harness.loop.context });
        var loaded = new List<string>();
        try
        {
            void Frame()
            {
                // The loop goes first, so that callbacks posted to its context have run before the
                // view is updated and drawn.
                harness.loop.RunFrame(draw: false);
                view.Update();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                view.Draw();
                Raylib.EndDrawing();
            }
            void FramesUntil(Func<bool> condition, Func<string> what)
            {
                // Each wait has its own 60 seconds. The condition is tested before the clock, so
                // one that already holds costs no frame, and the description is a function so that
                // the message shows the state at the moment of failure.
                var deadline = DateTime.UtcNow + _ceiling;
                while (!condition())
                {
                    if (DateTime.UtcNow >= deadline)
                    {
                        throw new TimeoutException("timed out waiting for " + what());
                    }
                    Frame();
                }
            }
            Color Pixel(int x, int y)
            {
                // Copies the whole screen to read one pixel. The image is unmanaged memory, so it
                // is released even if the read throws.
                var screen = Raylib.LoadImageFromScreen();
                try
                {
                    return Raylib.GetImageColor(screen, x, y);
                }
                finally
                {
                    Raylib.UnloadImage(screen);
                }
            }

            var init = view.Init(new WebViewCallbacks { pageLoaded = loaded.Add }, transparent: false, userAgent: "");
            FramesUntil(() => init.IsCompleted, () => "the browser");
            view.SetVisibility(WebViewVisibility.Visible);
            var url = _site.Url("/stripes");
            // Counted before the load: a still page sends its frames once, possibly before its
            // load event arrives, and none after, so a count read after the load may never grow.
            var shown = view.framesShown;
            view.LoadURL(url);
            FramesUntil(() => loaded.Contains(url), () => "the page");

            // One-pixel columns alternate white and black: any scaling or blur would turn them grey.
            // The first frames may come before the page has painted in full, so wait for the columns.
            bool Crisp(int from) => Enumerable.Range(from, 4).All(x => x % 2 == 0 ? Pixel(x, 100).G > 180 : Pixel(x, 100).G < 75);
            string Columns(int from) => string.Join(", ", Enumerable.Range(from, 4).Select(x => Pixel(x, 100).G));
            // For columns 10 to 13 this wants 10 and 12 above 180 and 11 and 13 below 75. A
            // blurred mix near 128 fails both limits.
            FramesUntil(() => view.framesShown > shown && Crisp(10), () => "crisp one-pixel columns at 10 to 13 (they read " + Columns(10) + ")");

            shown = view.framesShown;
            // The view now covers x 20 to 219 and y 40 to 339. Its left edge is even, so screen
            // column 30 shows page column 10, which is white, and 31 shows black; an odd offset
            // would swap them.
            view.viewRect = new Rectangle(20, 40, 200, 300);
            // Evaluate answers in JSON, hence the quotes inside the expected text. Until the page
            // has its new size the values differ and the wait goes on.
            FramesUntil(() => Value(view, "innerWidth + 'x' + innerHeight", Frame) == "\"200x300\"", () => "the page's new size");
            FramesUntil(() => view.framesShown > shown && Pixel(30, 100).G > 180 && Pixel(31, 100).G < 75, () => "crisp frames of the new size");
            Pixel(10, 100).ShouldBe(Color.Black);
            // The last column of the view is 19 + 200 = 219, so 224 lies just right of it, as 10
            // lies left of it. Both must keep the black of ClearBackground.
            Pixel(19 + 200 + 5, 100).ShouldBe(Color.Black);

            view.SetVisibility(WebViewVisibility.Gone);
            Frame();
            Frame();
            // Column 30 was a white stripe while the page was shown, so black here means that only
            // the cleared background was drawn.
            Pixel(30, 100).ShouldBe(Color.Black);

            view.SetVisibility(WebViewVisibility.Visible);
            view.ShowLoading(true);
            view.ShowToast("Dalším stisknutím tlačítka Zpět aplikaci ukončíte.");
            Frame();
            Frame();
            view.loadingVisible.ShouldBeTrue();
            var dimmed = Pixel(30, 100);
            // The same white column read above 180 without the overlay. A value from 41 to 149
            // shows that it is darkened but that the page still shows through.
            dimmed.G.ShouldBeLessThan((byte)150);
            dimmed.G.ShouldBeGreaterThan((byte)40);
        }
        finally
        {
            // The view draws with the window's graphics context, which CloseWindow ends, so the
            // view goes first.
            view.Dispose();
            Raylib.CloseWindow();
        }
    }

    [Fact]
    public void TypingReachesThePageWhenTheWindowsUiReadsTheKeyboardFirst()
    {
        Environment.GetEnvironmentVariable("DISPLAY").ShouldNotBeNullOrEmpty("window tests run under Xvfb (scripts/test.sh starts it)");
        using var harness = new FrameHarness();
        using var runs = new TempFolder();
        // The process id keeps the search by window title below from finding the window of another
        // run.
        var title = "web view typing test " + Environment.ProcessId;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        AppHost.OpenWindow(320, 480, title);
        var view = new ChromiumWebView(new ChromiumOptions { runsFolder = runs.path, mainContext = harness.loop.context });
        var loaded = new List<string>();
        // The client's UI and the page read the window's one input source through its router, as here.
        var input = new RaylibInput();
        // The test calls nothing on this root before disposing it: its presence on the same input
        // is the condition being tested.
        var root = new UIRoot(input, harness.loop);
        try
        {
            void Frame()
            {
                harness.loop.RunFrame(draw: false);
                view.Update();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                view.Draw();
                Raylib.EndDrawing();
            }
            void FramesUntil(Func<bool> condition, Func<string> what)
            {
                var deadline = DateTime.UtcNow + _ceiling;
                while (!condition())
                {
                    if (DateTime.UtcNow >= deadline)
                    {
                        throw new TimeoutException("timed out waiting for " + what());
                    }
                    Frame();
                }
            }

            var init = view.Init(new WebViewCallbacks { pageLoaded = loaded.Add }, transparent: false, userAgent: "");
            FramesUntil(() => init.IsCompleted, () => "the browser");
            view.SetVisibility(WebViewVisibility.Visible);
            var url = _site.Url("/input");
            view.LoadURL(url);
            FramesUntil(() => loaded.Contains(url), () => "the page");
            // The comma expression focuses the field and then yields the id of the focused
            // element, which proves that the keys will have a target.
            Value(view, "document.getElementById('field').focus(), document.activeElement.id", Frame).ShouldBe("\"field\"");
            Frame();
            // With --sync the search waits for a match. It prints one window id per line, and the
            // first is taken.
            var window = Xdotool("search", "--sync", "--name", title).Trim().Split('\n')[0];
            Xdotool("windowfocus", "--sync", window);
            // No frame runs while xdotool does, so the keys wait in the window's event queue until
            // the frames below read them.
            Xdotool("type", "--delay", "30", "kick");

            // Kept outside the condition so that the timeout message can show the last value read.
            var field = "";
            FramesUntil(() => (field = Value(view, "document.getElementById('field').value", Frame)) == "\"kick\"", () => "the typed text in the field (it holds " + field + ")");
        }
        finally
        {
            root.Dispose();
            input.Dispose();
            view.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static string Xdotool(params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            // Passed as separate arguments, a title with spaces stays one argument without
            // quoting.
            start.ArgumentList.Add(a);
        }
        using var process = System.Diagnostics.Process.Start(start)!;
        // Output is read to its end before the wait, as a child blocked on a full pipe would not
        // exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit(60_000).ShouldBeTrue("xdotool " + string.Join(' ', args));
        process.ExitCode.ShouldBe(0, "xdotool " + string.Join(' ', args) + ": " + process.StandardError.ReadToEnd());
        return output;
    }

    /// <summary>A script value, running frames while the browser answers.</summary>
    private static string Value(ChromiumWebView view, string expression, Action frame)
    {
        var task = view.Evaluate(expression);
        var deadline = DateTime.UtcNow + _ceiling;
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            frame();
        }
        // A failed or unfinished evaluation gives an empty string instead of throwing, so a
        // polling caller simply tries again and a direct assertion reports the mismatch.
        return task.IsCompletedSuccessfully ? task.GetAwaiter().GetResult() : "";
    }
}
