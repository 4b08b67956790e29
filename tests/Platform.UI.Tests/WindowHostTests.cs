/*
 * Runs AppHost in a real window to check what passes from one run to the next and how frames are
 * timed. Each test starts with TestRun.Fresh, registers an update on FrameLoop.main in the
 * callback given to AppHost.Run, and asks to quit from inside a chosen frame. Run returns only
 * once the window's loop has ended, so the checks after it see final counts. AppHost's state is
 * static, so each test ends by restoring the synchronization context and calling Fresh again, even
 * when a check fails.
 */
using BriskWrapper.Platform;
using BriskWrapper.TestSupport;
using Raylib_cs;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

/// <summary>
/// The window host belongs to a run: a second start in the same process opens its window with
/// none of the last run's quit handlers, colour or placement file, and a run's window raises its
/// own quit handlers exactly once.
/// </summary>
public sealed class WindowHostTests
{
    [Fact]
    public void A_new_run_opens_its_window_with_nothing_left_from_the_last_run()
    {
        Environment.GetEnvironmentVariable("DISPLAY").ShouldNotBeNullOrEmpty("the window tests need an X display (scripts/test.sh starts Xvfb)");
        using var folder = new TempFolder();
        var placement = folder.File(WindowPlacement.fileName);
        var context = SynchronizationContext.Current;
        try
        {
            TestRun.Fresh();
            // Read straight after Fresh, so it is the colour a new run starts with, to compare
            // with after the next Fresh.
            var shipped = AppHost.background;
            var stale = 0;
            AppHost.quitting += () => stale++;
            AppHost.background = new Color(200, 10, 10, 255);
            AppHost.placementPath = placement;
            // No window is open yet, so this request has nothing to end; were it carried over, the
            // run below would stop before its third frame.
            AppHost.Quit();

            TestRun.Fresh();
            AppHost.background.ShouldBe(shipped);
            AppHost.placementPath.ShouldBeNull();
            AppHost.isRunning.ShouldBeFalse();
            var quits = 0;
            var runningInside = false;
            AppHost.quitting += () => quits++;
            var frames = 0;
            // The update is added inside Run's callback, after the second Fresh, so it belongs to
            // the loop of this run.
            AppHost.Run("window-host-test-" + Environment.ProcessId, () => FrameLoop.main.AddUpdate(() =>
            {
                runningInside = AppHost.isRunning;
                if (++frames == 3)
                {
                    AppHost.Quit();
                }
            }));

            frames.ShouldBe(3, "a quit asked for in the last run does not end this run's window");
            runningInside.ShouldBeTrue();
            AppHost.isRunning.ShouldBeFalse();
            quits.ShouldBe(1);
            stale.ShouldBe(0, "the last run's quit handler is gone with its run");
            // The path was set only in the first run, so a file here would mean that closing the
            // second window still used it.
            File.Exists(placement).ShouldBeFalse("the last run's placement file is not this run's");
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
            TestRun.Fresh();
        }
    }

    [Fact]
    public void A_run_started_while_the_window_is_open_still_reaches_that_window()
    {
        Environment.GetEnvironmentVariable("DISPLAY").ShouldNotBeNullOrEmpty("the window tests need an X display (scripts/test.sh starts Xvfb)");
        var context = SynchronizationContext.Current;
        try
        {
            TestRun.Fresh();
            var frames = 0;
            var runningInNewRun = false;
            var quits = 0;
            AppHost.Run("window-host-test-" + Environment.ProcessId, () => FrameLoop.main.AddUpdate(() =>
            {
                frames++;
                if (frames == 2)
                {
                    // Starts a new run from within a frame of the open window. The update goes on
                    // being called, as the third frame shows, and the handler is added only after
                    // Fresh, which drops those of the run before.
                    TestRun.Fresh();
                    runningInNewRun = AppHost.isRunning;
                    AppHost.quitting += () => quits++;
                }
                if (frames == 3)
                {
                    AppHost.Quit();
                }
            }));

            runningInNewRun.ShouldBeTrue("the open window is the one every run reaches while it is open");
            frames.ShouldBe(3, "a quit asked for from the newer run ends the open window");
            // The handler belongs to the newer run, yet the window opened in the older one raises
            // it, once.
            quits.ShouldBe(1);
            AppHost.isRunning.ShouldBeFalse();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
            TestRun.Fresh();
        }
    }

    [Fact]
    public void Frames_asked_for_from_another_thread_run_with_frame_times_that_add_up_to_the_time_that_passed()
    {
        Environment.GetEnvironmentVariable("DISPLAY").ShouldNotBeNullOrEmpty("the window tests need an X display (scripts/test.sh starts Xvfb)");
        var context = SynchronizationContext.Current;
        try
        {
            TestRun.Fresh();
            AppHost.RequestFrame(); // no window: nothing to ask
            var starts = new List<long>();
            var deltas = new List<float>();
            // Asked for far more often than the tick, as a page sending frames in bursts would.
            using var asker = new Timer(_ => AppHost.RequestFrame(), null, 0, 3);
            AppHost.Run("window-host-test-" + Environment.ProcessId, () => FrameLoop.main.AddUpdate(() =>
            {
                // The test's own clock reading at each frame, kept beside the loop's delta so the
                // two can be compared.
                starts.Add(System.Diagnostics.Stopwatch.GetTimestamp());
                deltas.Add(FrameLoop.main.deltaTime);
                if (starts.Count == 40)
                {
                    AppHost.Quit();
                }
            }));

            starts.Count.ShouldBe(40);
            // The first delta is left out because no earlier frame was recorded to measure it
            // from.
            deltas.Skip(1).ShouldAllBe(d => d > 0, "every frame after the first is some time after the last");
            var passed = System.Diagnostics.Stopwatch.GetElapsedTime(starts[0], starts[^1]).TotalSeconds;
            // Forty starts enclose 39 gaps, and the 39 deltas left after the skip cover the same
            // gaps, so their sum must match the time from first to last start within 0.02 seconds.
            deltas.Skip(1).Sum(d => (double)d).ShouldBe(passed, 0.02, "the UI's animations advance by the time that passed, however the frames were paced");
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
            TestRun.Fresh();
        }
    }
}
