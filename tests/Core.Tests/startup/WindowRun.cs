using System.Diagnostics;
using System.Globalization;
using System.Runtime.ExceptionServices;
using BriskWrapper.App;
using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using BriskWrapperCore;
using Raylib_cs;

namespace BriskWrapper.Tests.Startup;

/// <summary>
/// Runs the current run's real window (under Xvfb) on the calling thread, opened as the launcher
/// opens it, with a script that drives it from the main thread between frames. The window closes
/// when the script ends, fails or runs out of time; its failure is rethrown here. What the window
/// made ends with the run.
/// </summary>
public static class WindowRun
{
    /// <summary>Where the screenshots of the window tests go.</summary>
    public static string screenshotFolder => Path.Combine(Path.GetTempPath(), "briskwrapper-screens");

    public static void Run(Func<SplashScreen, Task> script, TimeSpan limit)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("The window tests need an X display (scripts/test.sh starts Xvfb)");
        }
        CoreTemplates.RegisterAll();
        var previousContext = SynchronizationContext.Current;
        Exception? failure = null;
        using var watchdog = new Timer(_ =>
        {
            failure ??= new TimeoutException($"The window run took longer than {limit.TotalSeconds:0} s");
            AppHost.Quit();
        }, null, limit, Timeout.InfiniteTimeSpan);
        try
        {
            ClientRuns.RunWindow("Briskfield test", splash => Drive(splash).LogFailure("The window script failed"));
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
        if (failure is not null)
        {
            ExceptionDispatchInfo.Throw(failure);
        }

        async Task Drive(SplashScreen? splash)
        {
            try
            {
                await script(splash ?? throw new InvalidOperationException("No splash screen was created"));
            }
            catch (Exception e)
            {
                failure ??= e;
            }
            finally
            {
                AppHost.Quit();
            }
        }
    }

    /// <summary>Waits frame by frame until the condition holds; throws after <paramref name="seconds"/>.</summary>
    public static async Task WaitFor(Func<bool> condition, double seconds, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"Waited {seconds} s for {what}");
            }
            await Frame.Next();
        }
    }

    /// <summary>
    /// Waits until the view shows a page whose address starts with <paramref name="prefix"/> (a frame
    /// of it drawn, no loading overlay); on time-out the failure tells which of those was missing
    /// and what the browser last logged.
    /// </summary>
    public static async Task WaitForPage(BriskWrapper.Platform.WebView.ChromiumWebView view, string prefix, double seconds, string what)
    {
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void Keep(LogSeverity severity, string line)
        {
            lines.Enqueue(DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + severity + " " + line);
            while (lines.Count > 40 && lines.TryDequeue(out _))
            {
            }
        }
        Log.lineWritten += Keep;
        try
        {
            await WaitFor(() => view.currentURL.StartsWith(prefix, StringComparison.Ordinal) && view.framesShown > 0 && !view.loadingVisible, seconds, what);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(
                $"{e.Message}: the view is at \"{view.currentURL}\" ({view.visibility}, loading overlay {view.loadingVisible}, " +
                $"browser ready {view.ready}, error page {view.showsErrorPage}, documents {view.document}, " +
                $"frames received {view.framesReceived}, shown {view.framesShown} of document {view.shownDocument}); the log, newest first:\n" +
                string.Join("\n", lines.Reverse()), e);
        }
        finally
        {
            Log.lineWritten -= Keep;
        }
    }

    /// <summary>Runs frames for a stretch of wall-clock time (to show that something does not happen).</summary>
    public static async Task Pause(TimeSpan time)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < time)
        {
            await Frame.Next();
        }
    }

    /// <summary>Runs frames for a while (animations settle, frames reach the screen).</summary>
    public static async Task Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            await Frame.Next();
        }
    }

    /// <summary>
    /// Clicks the window at a point as an automated mouse does (xdotool): the press and the release
    /// arrive together, inside one frame, and reach the client through the X server like a person's click.
    /// </summary>
    public static async Task ClickAt(System.Numerics.Vector2 at)
    {
        var position = Raylib.GetWindowPosition();
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var arg in new[] { "mousemove", "--sync", ((int)(position.X + at.X)).ToString(CultureInfo.InvariantCulture),
                     ((int)(position.Y + at.Y)).ToString(CultureInfo.InvariantCulture), "click", "1" })
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool could not be started");
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("xdotool failed: " + await process.StandardError.ReadToEndAsync());
        }
    }

    /// <summary>Takes a screenshot of the window (import -window root, cropped to it); returns its path.</summary>
    public static async Task<string> Screenshot(string name)
    {
        Directory.CreateDirectory(screenshotFolder);
        var path = Path.Combine(screenshotFolder, name + ".png");
        var position = Raylib.GetWindowPosition();
        var crop = $"{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}+{(int)position.X}+{(int)position.Y}";
        var start = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var arg in new[] { "-window", "root", "-crop", crop, "+repage", path })
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("import could not be started");
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("import failed: " + await process.StandardError.ReadToEndAsync());
        }
        return path;
    }
}
