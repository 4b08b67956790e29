namespace BriskWrapper.Platform;

/// <summary>
/// One frame of the client: input, the main-thread queue drained, frame waiters and per-frame
/// updates, drawing, then destruction of what was marked during the frame. The window host runs
/// it 60 times a second; tests step it by hand.
/// </summary>
public sealed class FrameLoop
{
    private readonly List<Action> _inputs = new();
    private readonly List<Action> _updates = new();
    private readonly SortedList<int, List<Action>> _drawers = new();
    private readonly List<FrameWaiter> _waiters = new();
    private readonly List<IDestroyable> _toDestroy = new();
    private readonly object _gate = new();

    public FrameLoop()
    {
        context = new MainThreadContext(this);
    }

    /// <summary>The current run's main loop.</summary>
    public static FrameLoop main
    {
        get => ClientRun.current.mainLoop;
        set => ClientRun.current.mainLoop = value;
    }

    /// <summary>The loop of the calling code: the one whose context is current, else <see cref="main"/>.</summary>
    public static FrameLoop current =>
        SynchronizationContext.Current is MainThreadContext ctx ? ctx.loop : main;

    public MainThreadContext context { get; }

    /// <summary>Frames run so far.</summary>
    public long frameCount { get; private set; }

    /// <summary>Seconds since the previous frame, as the host measured it.</summary>
    public float deltaTime { get; set; } = 1f / 60f;

    /// <summary>Set while <see cref="RunFrame"/> draws, so drawing code knows it may call the renderer.</summary>
    public bool isDrawing { get; private set; }

    public void AddInput(Action handler) => _inputs.Add(handler);

    public void RemoveInput(Action handler) => _inputs.Remove(handler);

    public void AddUpdate(Action update) => _updates.Add(update);

    public void RemoveUpdate(Action update) => _updates.Remove(update);

    /// <summary>Registers a drawer; lower layers are drawn first (screens 0, dialogs 100, overlays 200).</summary>
    public void AddDrawer(int layer, Action draw)
    {
        if (!_drawers.TryGetValue(layer, out var list))
        {
            list = new List<Action>();
            _drawers.Add(layer, list);
        }
        list.Add(draw);
    }

    public void RemoveDrawer(Action draw)
    {
        foreach (var list in _drawers.Values)
        {
            list.Remove(draw);
        }
    }

    /// <summary>Marks an object to be destroyed at the end of the current frame.</summary>
    public void Destroy(IDestroyable target)
    {
        lock (_gate)
        {
            if (!_toDestroy.Contains(target))
            {
                _toDestroy.Add(target);
            }
        }
    }

    /// <summary>A task that completes at the start of the next frame's update phase.</summary>
    public Task NextFrame() => WaitUntil(null);

    /// <summary>A task that completes in the first frame whose update phase finds the condition true.</summary>
    public Task WaitUntil(Func<bool>? condition)
    {
        var waiter = new FrameWaiter(condition, frameCount);
        lock (_gate)
        {
            _waiters.Add(waiter);
        }
        return waiter.completion.Task;
    }

    /// <summary>Runs one frame; <paramref name="draw"/> false skips the draw phase (no window).</summary>
    public void RunFrame(bool draw = true)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            frameCount++;
            foreach (var input in _inputs.ToArray())
            {
                Guard(input);
            }
            context.Drain();
            ReleaseWaiters();
            foreach (var update in _updates.ToArray())
            {
                Guard(update);
            }
            if (draw)
            {
                isDrawing = true;
                try
                {
                    foreach (var list in _drawers.Values.ToArray())
                    {
                        foreach (var drawer in list.ToArray())
                        {
                            Guard(drawer);
                        }
                    }
                }
                finally
                {
                    isDrawing = false;
                }
            }
            DestroyMarked();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private void ReleaseWaiters()
    {
        FrameWaiter[] waiters;
        lock (_gate)
        {
            waiters = _waiters.ToArray();
        }
        foreach (var waiter in waiters)
        {
            if (waiter.createdInFrame >= frameCount)
            {
                continue;
            }
            bool ready;
            try
            {
                ready = waiter.condition?.Invoke() ?? true;
            }
            catch (Exception e)
            {
                lock (_gate)
                {
                    _waiters.Remove(waiter);
                }
                waiter.completion.TrySetException(e);
                continue;
            }
            if (ready)
            {
                lock (_gate)
                {
                    _waiters.Remove(waiter);
                }
                waiter.completion.TrySetResult();
            }
        }
    }

    private void DestroyMarked()
    {
        IDestroyable[] marked;
        lock (_gate)
        {
            marked = _toDestroy.ToArray();
            _toDestroy.Clear();
        }
        foreach (var target in marked)
        {
            Guard(target.OnDestroy);
        }
    }

    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error("Unhandled exception in the frame loop: " + e);
        }
    }

    private sealed class FrameWaiter(Func<bool>? condition, long createdInFrame)
    {
        public Func<bool>? condition { get; } = condition;
        public long createdInFrame { get; } = createdInFrame;
        public TaskCompletionSource completion { get; } = new();
    }
}
