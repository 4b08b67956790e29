using BriskWrapper.Platform;

namespace BriskWrapper.TestSupport;

/// <summary>
/// Steps a frame loop of its own by hand so main-loop code runs deterministically in a test:
/// the test body runs as main-thread code of that loop, and frames run until what it waits for
/// has happened. The loop becomes the process's main loop while the harness lives, so work that
/// background threads post to the main thread reaches it.
/// </summary>
public sealed class FrameHarness : IDisposable
{
    private readonly FrameLoop? _previousMain;

    public FrameHarness()
    {
        loop = new FrameLoop();
        _previousMain = FrameLoop.main;
        FrameLoop.main = loop;
    }

    public FrameLoop loop { get; }

    /// <summary>Runs <paramref name="frames"/> frames without drawing.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            loop.RunFrame(draw: false);
        }
    }

    /// <summary>Runs code on the loop's main thread context (the calling thread) and returns at once.</summary>
    public void OnMain(Action action)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(loop.context);
        loop.context.BindToCurrentThread();
        try
        {
            action();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// Starts <paramref name="body"/> as main-thread code and runs frames until its task ends,
    /// at most <paramref name="maxFrames"/> frames, pausing <paramref name="frameMillis"/> between
    /// frames so real I/O can finish. Returns the task's result or throws its failure.
    /// </summary>
    public T Run<T>(Func<Task<T>> body, int maxFrames = 2000, int frameMillis = 1)
    {
        Task<T>? task = null;
        OnMain(() => task = body());
        RunUntil(() => task!.IsCompleted, maxFrames, frameMillis);
        return task!.GetAwaiter().GetResult();
    }

    public void Run(Func<Task> body, int maxFrames = 2000, int frameMillis = 1) =>
        Run(async () =>
        {
            await body();
            return true;
        }, maxFrames, frameMillis);

    /// <summary>
    /// Runs frames until the condition holds; throws when it still fails after <paramref name="maxFrames"/>
    /// frames and at least <see cref="patience"/> of real time. The frames bound work the loop itself
    /// does; the time gives real I/O (a local server, a socket) its chance on a busy machine, where
    /// a pause between frames takes far longer than asked. Returns the frames it took.
    /// </summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 2000, int frameMillis = 1)
    {
        loop.context.BindToCurrentThread();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var frame = 0; ; frame++)
        {
            if (condition())
            {
                return frame;
            }
            if (frame >= maxFrames && clock.Elapsed >= patience)
            {
                throw new TimeoutException($"Condition not met after {frame} frames and {clock.Elapsed.TotalSeconds:0} s");
            }
            loop.RunFrame(draw: false);
            if (frameMillis > 0 && !condition())
            {
                Thread.Sleep(frameMillis);
            }
        }
    }

    /// <summary>The least real time a frame-counted wait lasts before it gives up.</summary>
    public static TimeSpan patience { get; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Runs frames until the condition holds, for at most <paramref name="limit"/> of real time:
    /// for waits on outside work (a browser, a site), whose pace depends on how busy the machine
    /// is, not on a count of frames. Throws naming <paramref name="what"/> when the time is up.
    /// </summary>
    public void RunUntil(Func<bool> condition, TimeSpan limit, string what, int frameMillis = 2)
    {
        loop.context.BindToCurrentThread();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit)
            {
                throw new TimeoutException($"Waited {limit.TotalSeconds:0} s for {what}");
            }
            loop.RunFrame(draw: false);
            if (frameMillis > 0 && !condition())
            {
                Thread.Sleep(frameMillis);
            }
        }
    }

    /// <summary>Runs <paramref name="body"/> as main-thread code with frames until it ends, for at most <paramref name="limit"/>.</summary>
    public T Run<T>(Func<Task<T>> body, TimeSpan limit, string what)
    {
        Task<T>? task = null;
        OnMain(() => task = body());
        RunUntil(() => task!.IsCompleted, limit, what);
        return task!.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        if (ReferenceEquals(FrameLoop.main, loop) && _previousMain is not null)
        {
            FrameLoop.main = _previousMain;
        }
    }
}
