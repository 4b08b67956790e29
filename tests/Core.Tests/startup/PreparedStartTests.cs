/*
 * Opens a real window through ClientRuns.RunWindow with two callbacks: one that awaits the
 * preparation on a worker and says whether to go on, and one that receives the splash once it is
 * built. Both callbacks record frame counts, threads and objects in locals, and the asserts read
 * them after RunWindow has returned. The enum picks whether the preparation succeeds, also makes
 * the splash on the worker, declines or throws. A watchdog timer closes a window that would
 * otherwise stay open.
 */
using BriskWrapper.App;
using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Startup;

/// <summary>
/// The launcher prepares the start on a worker while the window opens: the window (real, under
/// Xvfb) keeps drawing its bare frames until that is done, builds the splash only then, and
/// closes without a splash when the preparation says no or fails.
/// </summary>
[Collection(StartupCollection.Name)]
public sealed class PreparedStartTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body; as xUnit makes a new
    /// instance for each case, every outcome gets its own bed.
    /// </summary>
    private ClientBed _bed = null!;

    public async Task InitializeAsync() => _bed = await ClientBed.StartAsync(new ClientBedOptions { pushToSite = false });

    public async Task DisposeAsync() => await _bed.DisposeAsync();

    /// <summary>
    /// Ready and ReadyWithSplash both return true, and only the second makes the splash on the
    /// worker. NotReady returns false without an error, while Fails throws.
    /// </summary>
    public enum Outcome { Ready, ReadyWithSplash, NotReady, Fails }

    [Theory]
    [InlineData(Outcome.Ready)]
    [InlineData(Outcome.ReadyWithSplash)]
    [InlineData(Outcome.NotReady)]
    [InlineData(Outcome.Fails)]
    public void The_window_builds_its_UI_only_once_the_start_is_prepared_and_closes_when_it_could_not_be(Outcome outcome)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("The window tests need an X display (scripts/test.sh starts Xvfb)");
        }
        CoreTemplates.RegisterAll();
        var lines = new List<string>();
        void Keep(LogSeverity severity, string line)
        {
            // Log lines can be written from the worker as well as from the main thread, and List
            // is not safe for concurrent use, so both the writer and the final read take this
            // lock.
            lock (lines)
            {
                lines.Add(line);
            }
        }
        // Kept so that the finally below can put it back, whatever context the window run leaves
        // on this thread.
        var previousContext = SynchronizationContext.Current;
        var timedOut = false;
        // This and the next locals start at values that fail the asserts (-1 frames, a root
        // present, the main thread), so a callback that never ran cannot pass unnoticed.
        long framesBeforeReady = -1;
        long framesAtBuild = -1;
        var rootBeforeReady = true;
        SplashScreen? built = null;
        SplashScreen? warmed = null;
        var mainThread = Environment.CurrentManagedThreadId;
        var warmedOn = mainThread;
        var shownInBuild = false;
        var started = 0;
        // After 60 seconds this ends the window loop from a timer thread; the flag then tells a
        // forced close from one the client made itself.
        using var watchdog = new Timer(_ =>
        {
            timedOut = true;
            AppHost.Quit();
        }, null, TimeSpan.FromSeconds(60), Timeout.InfiniteTimeSpan);
        Log.lineWritten += Keep;
        try
        {
            ClientRuns.RunWindow("Briskfield test", async () =>
            {
                // Prepared on a worker that takes longer than the window takes to open.
                var prepared = Task.Run(async () =>
                {
                    // The delay leaves time for the window to draw more than one bare frame, which
                    // the frame count assert relies on.
                    await Task.Delay(400);
                    if (outcome == Outcome.ReadyWithSplash)
                    {
                        // As the launcher's worker does: the splash's widgets are made beside the opening window.
                        warmedOn = Environment.CurrentManagedThreadId;
                        // The result is not handed to the window here; the test later checks that
                        // the build callback receives this same object.
                        warmed = ClientRuns.Warm();
                    }
                    return outcome == Outcome.Fails ? throw new InvalidOperationException("the settings could not be read") : outcome is Outcome.Ready or Outcome.ReadyWithSplash;
                });
                try
                {
                    return await prepared;
                }
                finally
                {
                    // Sitting in a finally, these readings are taken for all four outcomes, even
                    // while the exception is on its way to RunWindow.
                    framesBeforeReady = FrameLoop.main.frameCount;
                    rootBeforeReady = UIRoot.instance is not null;
                }
            }, splash =>
            {
                started++;
                built = splash;
                framesAtBuild = FrameLoop.main.frameCount;
                // Read inside the callback, because after the window has closed the screen manager
                // no longer shows the state at build time.
                shownInBuild = ReferenceEquals(ScreenManager.currentScreen, splash);
                // Closes the window as soon as the splash exists; without it the successful cases
                // would run on until the watchdog.
                AppHost.Quit();
            });
        }
        finally
        {
            // The event is static, so a handler left on it would keep collecting lines from later
            // tests.
            Log.lineWritten -= Keep;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }

        // Checked first, since after a forced close the other values would describe an interrupted
        // run.
        timedOut.ShouldBeFalse("the window closed on its own");
        framesBeforeReady.ShouldBeGreaterThan(1, "the bare window drew frames while the start was prepared");
        rootBeforeReady.ShouldBeFalse("no UI before the start is prepared");
        if (outcome is Outcome.Ready or Outcome.ReadyWithSplash)
        {
            started.ShouldBe(1);
            built.ShouldNotBeNull("the splash is built once the start is prepared");
            framesAtBuild.ShouldBe(framesBeforeReady, "the UI is built in the frame the preparation is seen done");
            shownInBuild.ShouldBeTrue("the splash is the screen manager's screen from the first frame");
            if (outcome == Outcome.ReadyWithSplash)
            {
                warmedOn.ShouldNotBe(mainThread);
                warmed.ShouldNotBeNull();
                built.ShouldBeSameAs(warmed, "the first frame shows the splash made on the worker, not a second one");
            }
        }
        else
        {
            started.ShouldBe(0, "no splash after a start that could not be prepared");
            UIRoot.instance.ShouldBeNull();
        }
        lock (lines)
        {
            // The comparison works both ways: the line must be there for Fails and absent for the
            // rest, so a plain NotReady must not be logged as an error. The collected lines serve
            // as the failure message.
            lines.Any(l => l.StartsWith("[LAUNCHER] The client could not start: System.InvalidOperationException: the settings could not be read", StringComparison.Ordinal))
                .ShouldBe(outcome == Outcome.Fails, string.Join("\n", lines));
        }
    }
}
