/*
 * Takes a FramePacer through its cycle: TimeToNextFrame gives the wait, FrameStarted marks a frame
 * and returns the seconds since the one before, and RequestFrame and ExpectFrame shift when the
 * next is due. Most tests move a fake clock by hand, so nothing sleeps and waits can be checked to
 * fractions of a millisecond. The picture test simulates a decoder and a window loop on that
 * clock, and one test uses real time and a second thread.
 */
using BriskWrapper.Platform;
using Microsoft.Extensions.Time.Testing;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

/// <summary>
/// The window loop's pacing on a clock of the test's own: the tick alone when nothing is asked
/// for, an asked-for frame at once (never closer than the minimum gap), a tick held for a picture
/// on its way, and frame times that add up to the time that passed.
/// </summary>
public sealed class FramePacerTests
{
    /// <summary>
    /// About 16.67 ms. The gap and the hold below are both shorter, as the pacer's constructor
    /// requires.
    /// </summary>
    private static readonly TimeSpan _period = TimeSpan.FromSeconds(1.0 / 60);
    private static readonly TimeSpan _gap = TimeSpan.FromMilliseconds(2);
    private static readonly TimeSpan _hold = TimeSpan.FromMilliseconds(8);

    private static double Ms(TimeSpan span) => span.TotalMilliseconds;

    /// <summary>
    /// Gives a pacer whose first frame has just started, so the time a test then advances is the
    /// time since the last frame's start.
    /// </summary>
    private static (FramePacer pacer, FakeTimeProvider clock) Started()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UnixEpoch);
        var pacer = new FramePacer(_period, _gap, _hold, clock);
        pacer.FrameStarted();
        return (pacer, clock);
    }

    [Fact]
    public void With_nothing_asked_for_the_loop_runs_at_the_tick_and_its_frame_times_add_up()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UnixEpoch);
        var pacer = new FramePacer(_period, _gap, _hold, clock);
        pacer.TimeToNextFrame().ShouldBe(TimeSpan.Zero, "the first frame runs at once");
        var start = clock.GetUtcNow();
        var total = 0.0;
        pacer.FrameStarted();
        for (var frame = 1; frame <= 600; frame++)
        {
            // A frame's own work, then the wait; a wake-up 0.4 ms late now and then, as a loaded machine gives.
            clock.Advance(TimeSpan.FromMilliseconds(3));
            var left = pacer.TimeToNextFrame();
            // After a wake-up 0.4 ms late the wait is about 13.27 instead of 13.67 ms, which the
            // tolerance of 0.5 lets through.
            Ms(left).ShouldBe(Ms(_period) - 3, 0.5, "the tick is a period after the last, whatever its wake-up was");
            clock.Advance(left + (frame % 7 == 0 ? TimeSpan.FromMilliseconds(0.4) : TimeSpan.Zero));
            pacer.TimeToNextFrame().ShouldBe(TimeSpan.Zero);
            total += pacer.FrameStarted();
        }
        // Every seventh of 600 frames is late, 85 in all. Added to the period they would make 34
        // ms, far beyond the 1 ms allowed here.
        Ms(clock.GetUtcNow() - start).ShouldBe(600 * Ms(_period), 1, "late wake-ups are made up on the grid of ticks, not added to the period: 60 a second");
        total.ShouldBe((clock.GetUtcNow() - start).TotalSeconds, 0.0005, "the frame times add up to the time that passed");
    }

    [Fact]
    public void An_asked_for_frame_runs_at_once_and_the_tick_starts_again_from_it()
    {
        var (pacer, clock) = Started();
        clock.Advance(TimeSpan.FromMilliseconds(5));
        // 16.67 - 5 leaves about 11.67 ms until the tick, so the zero after the request is the
        // request's doing.
        Ms(pacer.TimeToNextFrame()).ShouldBe(Ms(_period) - 5, 0.01);
        pacer.RequestFrame();
        pacer.TimeToNextFrame().ShouldBe(TimeSpan.Zero);
        pacer.FrameStarted().ShouldBe(0.005f, 0.0001f);
        Ms(pacer.TimeToNextFrame()).ShouldBe(Ms(_period), 0.01, "a whole period after the early frame, not the old tick");
        clock.Advance(TimeSpan.FromMilliseconds(4));
        // A request that outlived its frame would give only the rest of the minimum gap here,
        // which is 0 after 4 ms.
        Ms(pacer.TimeToNextFrame()).ShouldBe(Ms(_period) - 4, 0.01, "the request was answered by the frame that started after it");
    }

    [Fact]
    public void An_asked_for_frame_keeps_the_minimum_gap_to_the_last()
    {
        var (pacer, clock) = Started();
        clock.Advance(TimeSpan.FromMilliseconds(0.5));
        pacer.RequestFrame();
        // The gap counts from the last frame's start: 2 - 0.5 leaves 1.5 ms, which the next step
        // lets pass.
        Ms(pacer.TimeToNextFrame()).ShouldBe(Ms(_gap) - 0.5, 0.01);
        clock.Advance(TimeSpan.FromMilliseconds(1.5));
        pacer.TimeToNextFrame().ShouldBe(TimeSpan.Zero);
    }

    [Theory]
    // expected at, picture announced at, picture asked for at (ms after the last frame's start; -1: never)
    [InlineData(14.0, 16.0, -1.0, "a tick due while the picture is on its way waits for it")]
    [InlineData(14.0, 18.0, 18.0, "the picture asked for ends the hold: its frame runs at once")]
    [InlineData(14.0, 22.0, -1.0, "a picture that never comes holds the tick no longer than the hold")]
    [InlineData(1.0, 16.0, -1.0, "a hold over before the tick leaves the tick as it was")]
    public void A_tick_waits_a_little_for_a_picture_on_its_way(double expectedAt, double lookAt, double askedAt, string why)
    {
        var (pacer, clock) = Started();
        clock.Advance(TimeSpan.FromMilliseconds(expectedAt));
        pacer.ExpectFrame();
        var holdEnds = expectedAt + Ms(_hold);
        clock.Advance(TimeSpan.FromMilliseconds(lookAt - expectedAt));
        if (askedAt >= 0)
        {
            pacer.RequestFrame();
        }
        // Announced at 14, the hold ends at 22, past the tick at 16.67, so a look at 16 finds 6 ms
        // left. Announced at 1 it ends at 9, and the tick at 16.67 stands.
        var due = askedAt >= 0 ? lookAt : Math.Max(Ms(_period), holdEnds);
        Ms(pacer.TimeToNextFrame()).ShouldBe(Math.Max(0, due - lookAt), 0.3, why);
    }

    [Theory]
    // how long the frame took, what the next frame's wait is then (ms)
    [InlineData(50.0, 0.0)]
    [InlineData(19.7, 0.0)]
    public void A_long_frame_pushes_the_tick_back_rather_than_being_caught_up(double frameMs, double waitAfterMs)
    {
        var (pacer, clock) = Started();
        clock.Advance(TimeSpan.FromMilliseconds(frameMs));
        Ms(pacer.TimeToNextFrame()).ShouldBe(waitAfterMs, "a frame late for its tick runs at once");
        pacer.FrameStarted().ShouldBe((float)(frameMs / 1000), 0.0001f);
        // 19.7 ms is about 3 ms past the tick. Kept on the old grid, the next wait would be about
        // 13.6 ms; only small delays, like the 0.4 ms above, are made up that way.
        Ms(pacer.TimeToNextFrame()).ShouldBe(Ms(_period), 0.01, "a whole period after the late frame: a loaded machine runs fewer frames, not a burst or shorter ones");
    }

    [Theory]
    [InlineData(59.0, 3.0)]
    [InlineData(60.0, 8.0)]
    [InlineData(61.0, 1.0)]
    [InlineData(30.0, 5.0)]
    public void Pictures_arriving_at_about_the_tick_rate_are_each_shown_at_once_without_frames_added_between_ticks(double picturesPerSecond, double firstAt)
    {
        // Each picture is announced when its 4 ms decode begins and asked for when it ends; a frame takes 3 ms.
        var clock = new FakeTimeProvider(DateTimeOffset.UnixEpoch);
        var pacer = new FramePacer(_period, _gap, _hold, clock);
        var start = clock.GetUtcNow();
        var work = TimeSpan.FromMilliseconds(3);
        var decode = TimeSpan.FromMilliseconds(4);
        var interval = TimeSpan.FromSeconds(1 / picturesPerSecond);
        // The time the current picture's decode ends. With the first beginning at 3 ms, it is
        // announced at 3 and asked for at 7.
        var nextReady = start + TimeSpan.FromMilliseconds(firstAt) + decode;
        var announced = false;
        var ready = new Queue<DateTimeOffset>();
        var frames = 0;
        var shown = 0;
        var worst = TimeSpan.Zero;

        // The decoder's next step: the end of a decode once it is announced, its start until then.
        DateTimeOffset NextEvent() => announced ? nextReady : nextReady - decode;
        void AdvanceTo(DateTimeOffset target)
        {
            // The decoder's announcements and requests that fall before the target, in their order.
            while (NextEvent() <= target)
            {
                // The clock stops at each event so that the pacer sees it at its own time. This
                // needs an interval longer than the decode, or the next start would lie in the
                // past and the clock refuses to go back.
                clock.Advance(NextEvent() - clock.GetUtcNow());
                if (!announced)
                {
                    pacer.ExpectFrame();
                    announced = true;
                    continue;
                }
                pacer.RequestFrame();
                ready.Enqueue(nextReady);
                announced = false;
                nextReady += interval;
            }
            clock.Advance(target - clock.GetUtcNow());
        }

        var end = start + TimeSpan.FromSeconds(2);
        while (clock.GetUtcNow() < end)
        {
            var now = clock.GetUtcNow();
            var frameAt = now + pacer.TimeToNextFrame();
            // An announcement or request may move the frame just computed, so only that one event
            // is played before the pacer is asked again.
            if (NextEvent() < frameAt)
            {
                AdvanceTo(NextEvent());
                continue;
            }
            // An event at exactly this time is played first, so a picture ready at that moment is
            // shown by this frame.
            AdvanceTo(frameAt);
            pacer.FrameStarted();
            frames++;
            while (ready.TryDequeue(out var arrived))
            {
                shown++;
                // The wait runs from the end of the decode to the start of the frame that shows
                // the picture.
                worst = clock.GetUtcNow() - arrived > worst ? clock.GetUtcNow() - arrived : worst;
            }
            // Pictures that become ready during the frame's 3 ms of work stay queued for the next
            // one. The 2 ms gap is over by then and adds no delay.
            AdvanceTo(clock.GetUtcNow() + work);
        }
        // Two seconds at 59 a second make 118 pictures; one more or less may fall on either end of
        // the run.
        Math.Abs(shown - 2 * picturesPerSecond).ShouldBeLessThanOrEqualTo(1, "every picture reaches a frame");
        worst.ShouldBeLessThanOrEqualTo(work, "a picture waits at most for the frame under way when it came");
        (frames / 2.0).ShouldBeLessThanOrEqualTo(Math.Max(60, picturesPerSecond) + 2, "the pictures pace the loop rather than adding frames between ticks");
        (frames / 2.0).ShouldBeGreaterThanOrEqualTo(picturesPerSecond - 1);
    }

    [Fact]
    public async Task A_request_from_another_thread_cuts_the_wait_for_a_far_tick_short()
    {
        var pacer = new FramePacer(TimeSpan.FromSeconds(60), TimeSpan.Zero, TimeSpan.Zero);
        pacer.FrameStarted();
        var waited = Task.Run(pacer.WaitForNextFrame);
        // Gives the other thread time to enter its wait. A request that came before the wait would
        // end it as well, so a slow start does not fail the test.
        await Task.Delay(50);
        pacer.RequestFrame();
        // The 30 seconds are shorter than the 60 second tick, so a request that goes unnoticed
        // lets the delay finish first.
        var first = await Task.WhenAny(waited, Task.Delay(TimeSpan.FromSeconds(30)));
        first.ShouldBe(waited, "the wait ends at the request, not at the tick a minute away");
    }

    /// <summary>
    /// In turn: a period of zero, a gap longer than the period, a hold longer than the period, and
    /// a negative gap.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0, 0.0)]
    [InlineData(16.7, 17.0, 0.0)]
    [InlineData(16.7, 1.0, 17.0)]
    [InlineData(16.7, -1.0, 0.0)]
    public void Pacing_outside_its_period_is_refused(double periodMs, double gapMs, double holdMs) =>
        Should.Throw<ArgumentOutOfRangeException>(() => new FramePacer(TimeSpan.FromMilliseconds(periodMs), TimeSpan.FromMilliseconds(gapMs), TimeSpan.FromMilliseconds(holdMs)));
}
