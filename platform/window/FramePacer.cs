namespace BriskWrapper.Platform;

/// <summary>
/// When the window loop runs its next frame: at a steady tick (60 a second), or sooner when a
/// frame is asked for (a page frame decoded and waiting to be shown), so that a picture arriving
/// between two ticks is shown at once rather than up to a tick later. Between frames the loop
/// sleeps on a signal with the tick as its time-out: with nothing asked for it runs at the tick
/// rate and costs nothing in between. An early frame restarts the tick from itself, so pictures
/// that keep arriving at about the tick rate pace the loop instead of adding frames between ticks;
/// two frames are never closer than the minimum gap. A picture announced as on its way (being
/// decoded) holds a tick that falls due meanwhile, up to the hold: otherwise the tick's frame would
/// start just before the picture is ready and keep it waiting for the whole of that frame.
/// </summary>
internal sealed class FramePacer
{
    // Closer to its tick than this, a frame runs: a timed wait cannot be shorter.
    private static readonly TimeSpan _granularity = TimeSpan.FromMilliseconds(0.25);

    // A frame this late is the wait's own rounding and wake-up: its tick stays on the grid.
    private static readonly TimeSpan _lateness = TimeSpan.FromMilliseconds(1);

    private readonly TimeProvider _time;
    private readonly long _period;
    private readonly long _minimumGap;
    private readonly long _tolerance;
    private readonly long _hold;
    private readonly long _slack;
    private readonly SemaphoreSlim _signal = new(0, 1);
    private int _requested;
    private long _holdUntil;
    private long _lastStart;
    private long _nextTick;
    private bool _started;

    public FramePacer(TimeSpan period, TimeSpan minimumGap, TimeSpan hold, TimeProvider? time = null)
    {
        if (period <= TimeSpan.Zero || minimumGap < TimeSpan.Zero || minimumGap > period || hold < TimeSpan.Zero || hold > period)
        {
            throw new ArgumentOutOfRangeException(nameof(period), $"period {period}, minimum gap {minimumGap}, hold {hold}: the gap and the hold must lie within the period");
        }
        _time = time ?? TimeProvider.System;
        _period = Ticks(period);
        _minimumGap = Ticks(minimumGap);
        _tolerance = Ticks(_granularity);
        _hold = Ticks(hold);
        _slack = Ticks(_lateness);
    }

    /// <summary>
    /// The window's pacing: 60 frames a second, an asked-for frame no sooner than 2 ms after the
    /// last one's start, a tick held up to 8 ms for a picture on its way (a page frame's decode
    /// takes 3 to 5 ms, more on a loaded machine).
    /// </summary>
    public static FramePacer Window(TimeProvider? time = null) =>
        new(TimeSpan.FromSeconds(1.0 / 60), TimeSpan.FromMilliseconds(2), TimeSpan.FromMilliseconds(8), time);

    /// <summary>Says that a picture is on its way and will be asked for shortly; callable from any thread.</summary>
    public void ExpectFrame() => Interlocked.Exchange(ref _holdUntil, _time.GetTimestamp() + _hold);

    /// <summary>Asks for the next frame as soon as the minimum gap allows, ending a hold; callable from any thread.</summary>
    public void RequestFrame()
    {
        Interlocked.Exchange(ref _holdUntil, 0);
        if (Interlocked.Exchange(ref _requested, 1) == 1)
        {
            return;
        }
        try
        {
            _signal.Release();
        }
        catch (SemaphoreFullException)
        {
        }
    }

    /// <summary>Marks the start of a frame (before its input and updates): a request made before now is answered by it. Gives the seconds since the previous frame's start.</summary>
    public float FrameStarted()
    {
        var now = _time.GetTimestamp();
        var asked = Interlocked.Exchange(ref _requested, 0) == 1;
        var delta = _started ? now - _lastStart : _period;
        if (!_started || asked)
        {
            // The first frame, or one asked for (before its tick, or with a tick held for it): the
            // tick starts again from here, so that pictures keep the lead over the tick.
            _nextTick = now + _period;
        }
        else if (now - _nextTick <= _slack)
        {
            // On the grid of ticks, so that the wait's rounding to whole milliseconds does not slow the rate.
            _nextTick += _period;
        }
        else
        {
            // Later than that (a long frame, a busy machine): the tick moves back rather than
            // catching up with shorter frames, so a loaded machine gets fewer frames, not more work.
            _nextTick = now + _period;
        }
        _started = true;
        _lastStart = now;
        return (float)((double)delta / _time.TimestampFrequency);
    }

    /// <summary>How long until the next frame is due: zero when it is.</summary>
    public TimeSpan TimeToNextFrame()
    {
        if (!_started)
        {
            return TimeSpan.Zero;
        }
        var now = _time.GetTimestamp();
        // A hold only ever delays a tick, and ends by itself: once it has passed, the tick is due as before.
        var left = Math.Max(_nextTick, Interlocked.Read(ref _holdUntil)) - now;
        if (Volatile.Read(ref _requested) == 1)
        {
            left = Math.Min(left, _lastStart + _minimumGap - now);
        }
        return left <= _tolerance ? TimeSpan.Zero : TimeSpan.FromSeconds((double)left / _time.TimestampFrequency);
    }

    /// <summary>Sleeps until the next frame is due: its tick (held while a picture is on its way), or a request (after the minimum gap).</summary>
    public void WaitForNextFrame()
    {
        while (TimeToNextFrame() is var left && left > TimeSpan.Zero)
        {
            // Whole milliseconds, rounded up: the tick is never run early, about a millisecond late at most, and the grid keeps the rate.
            _signal.Wait((int)Math.Ceiling(left.TotalMilliseconds));
        }
    }

    private long Ticks(TimeSpan span) => (long)(span.TotalSeconds * _time.TimestampFrequency);
}
