/*
 * The frame loop's order and threading are checked by stepping a FrameHarness by hand, which makes
 * frame counts exact. Work enters through Run, OnMain or a post to the loop's context, and the
 * tests record what ran, in which frame and on which thread.
 */
using BriskWrapper.Platform;
using BriskWrapper.TestSupport;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public class FrameLoopTests
{
    [Fact]
    public void Awaited_work_resumes_on_the_main_thread_once_per_frame()
    {
        using var harness = new FrameHarness();
        // The harness drives its frames on the test's own thread, so this is the thread awaited
        // work must return to.
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(long frame, int thread)>();
        harness.Run(async () =>
        {
            seen.Add((harness.loop.frameCount, Environment.CurrentManagedThreadId));
            // Finishes on a pool thread, so the next line stays on the main thread only if the
            // continuation is sent back through the loop.
            await Task.Run(() => Thread.Sleep(5));
            seen.Add((harness.loop.frameCount, Environment.CurrentManagedThreadId));
            var before = harness.loop.frameCount;
            await Frame.Next();
            harness.loop.frameCount.ShouldBe(before + 1);
            seen.Add((harness.loop.frameCount, Environment.CurrentManagedThreadId));
        });
        // Three entries show that the async body ran to its end; the thread check alone would also
        // pass with fewer.
        seen.Count.ShouldBe(3);
        seen.ShouldAllBe(s => s.thread == mainThread);
    }

    [Fact]
    public void WaitUntil_tests_the_condition_once_per_frame_and_not_in_the_frame_it_was_asked()
    {
        using var harness = new FrameHarness();
        var tests = 0;
        var ready = false;
        Task? wait = null;
        harness.OnMain(() => wait = Frame.WaitUntil(() =>
        {
            tests++;
            return ready;
        }));
        harness.Step(3);
        // Three frames give three tests, so asking for the wait did not test the condition itself.
        tests.ShouldBe(3);
        wait!.IsCompleted.ShouldBeFalse();
        ready = true;
        harness.Step();
        wait.IsCompletedSuccessfully.ShouldBeTrue();
        harness.Step(2);
        // The fourth frame saw ready and completed the wait; the two after it add no tests.
        tests.ShouldBe(4);
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_frame_and_marked_objects_die_at_frame_end()
    {
        using var harness = new FrameHarness();
        var order = new List<string>();
        var target = new Probe(order);
        harness.loop.AddUpdate(() => order.Add("update"));
        harness.loop.context.Post(_ =>
        {
            order.Add("posted");
            // Posted from inside a draining callback, so it runs in the second frame; otherwise a
            // callback that keeps reposting itself could hold up a frame forever.
            harness.loop.context.Post(_ => order.Add("reposted"), null);
            harness.loop.Destroy(target);
            // Marking the same object twice must still destroy it once, at the end of the frame
            // after the updates.
            harness.loop.Destroy(target);
        }, null);
        harness.Step();
        order.ShouldBe(new[] { "posted", "update", "destroyed" });
        harness.Step();
        order.ShouldBe(new[] { "posted", "update", "destroyed", "reposted", "update" });
    }

    [Fact]
    public void A_throwing_update_is_logged_and_the_frame_goes_on()
    {
        using var harness = new FrameHarness();
        using var log = new LogCapture();
        var after = 0;
        // Registered before the counting update, so the count proves that the loop goes past the
        // failure, and a count of 2 that the next frame runs too.
        harness.loop.AddUpdate(() => throw new InvalidOperationException("boom"));
        harness.loop.AddUpdate(() => after++);
        harness.Step(2);
        after.ShouldBe(2);
        log.Contains("boom", LogSeverity.Error).ShouldBeTrue();
    }

    private sealed class Probe(List<string> order) : IDestroyable
    {
        public void OnDestroy() => order.Add("destroyed");
    }
}
