using Raylib_cs;

namespace BriskWrapper.Platform;

/// <summary>
/// The desktop host: one Raylib window (portrait 540x960 unless told otherwise, MSAA 4x,
/// resizable, Escape kept for the back key) running the main frame loop at 60 frames a second
/// until the window is closed or <see cref="Quit"/> is called; a frame asked for with
/// <see cref="RequestFrame"/> runs before the next tick. With <see cref="placementPath"/>
/// set, the window comes back where and as large as it was at the last quit; F11 toggles full
/// screen. Raylib's own messages go to the log.
/// </summary>
public static class AppHost
{
    /// <summary>The window of one run: a new run starts with no handlers, flags or placement left from the last.</summary>
    private sealed class State
    {
        public volatile bool quitRequested;
        public volatile bool bringForward;
        public volatile bool attended = true;
        public volatile bool running;
        public WindowPlacement? normal;
        public Color background = new(16, 24, 40, 255);
        public Action? quitting;
        public string? iconPath;
        public string? placementPath;
        public FramePacer? pacer;
        public TimeSpan lastPresent;
        public long lastPresentEnded;
    }

    // The window open now belongs to the run that opened it: while it is open every call reaches
    // it, even from code that started a newer run meanwhile; otherwise the current run's.
    private static State? _open;

    private static State state => Volatile.Read(ref _open) ?? ClientRun.current.Get(() => new State());

    /// <summary>True while the window's loop runs.</summary>
    public static bool isRunning => state.running;

    /// <summary>The colour the window is cleared to at the start of each frame.</summary>
    public static Color background
    {
        get => state.background;
        set => state.background = value;
    }

    /// <summary>Raised once on the main thread after the last frame, before the window closes.</summary>
    public static event Action? quitting
    {
        add => state.quitting += value;
        remove => state.quitting -= value;
    }

    /// <summary>The window's icon (a PNG), set when the window opens; none when null.</summary>
    public static string? iconPath
    {
        get => state.iconPath;
        set => state.iconPath = value;
    }

    /// <summary>Where the window's placement is kept between runs; not kept when null.</summary>
    public static string? placementPath
    {
        get => state.placementPath;
        set => state.placementPath = value;
    }

    /// <summary>Whether the user is looking at the window: it has the focus and is not minimised. Readable from any thread.</summary>
    public static bool isAttended => state.attended;

    /// <summary>Asks the loop to end after the current frame.</summary>
    public static void Quit() => state.quitRequested = true;

    /// <summary>
    /// Asks the loop for its next frame now rather than at its next tick, because something new
    /// waits to be shown (a decoded page frame); callable from any thread. Does nothing while no
    /// window runs. The loop still runs at most one frame per request, and none sooner than a
    /// couple of milliseconds after the last.
    /// </summary>
    public static void RequestFrame() => Volatile.Read(ref _open)?.pacer?.RequestFrame();

    /// <summary>
    /// Says that something to show is on its way (a page frame being decoded) and
    /// <see cref="RequestFrame"/> follows shortly: a tick that falls due meanwhile waits for it, a
    /// few milliseconds at most. Callable from any thread; does nothing while no window runs.
    /// </summary>
    public static void ExpectFrame() => Volatile.Read(ref _open)?.pacer?.ExpectFrame();

    /// <summary>How long the last frame's batch flush and buffer swap took (the renderer's own work on the frame), for the bench.</summary>
    internal static TimeSpan lastPresentTime => state.lastPresent;

    /// <summary>When the last frame's buffer swap returned (a Stopwatch timestamp): its picture is on the screen. For the bench.</summary>
    internal static long lastPresentEndedAt => Volatile.Read(ref state.lastPresentEnded);

    /// <summary>Asks for the window to be restored and focused at the next frame; callable from any thread.</summary>
    public static void BringToFront() => state.bringForward = true;

    // Tries at the display, 200 ms apart, before it counts as not there.
    private const int DisplayAttempts = 10;

    /// <summary>
    /// Opens the Raylib window with the flags set before. A display that refuses the connection
    /// for a moment (an X server resetting) is tried again for two seconds; one that cannot be
    /// reached is an error here, where the window library would end the process.
    /// </summary>
    public static void OpenWindow(int width, int height, string title)
    {
        // A server in the middle of a reset refuses a connection for a moment; one that is not
        // there keeps refusing.
        nint held;
        for (var attempt = 1; !DisplayProbe.Connect(out held); attempt++)
        {
            if (attempt == DisplayAttempts)
            {
                throw new InvalidOperationException("The window could not be opened: the display \"" + Environment.GetEnvironmentVariable("DISPLAY") + "\" cannot be reached");
            }
            Log.Warning("[WINDOW] The display does not answer; trying again");
            BlockingWaits.Pause(TimeSpan.FromMilliseconds(200));
        }
        try
        {
            DisplayProbe.WithoutSignals(() => Raylib.InitWindow(width, height, title));
        }
        finally
        {
            DisplayProbe.Release(held);
        }
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened");
        }
    }

    /// <summary>Opens the window, calls <paramref name="started"/> on the main thread, and runs frames until quit.</summary>
    public static void Run(string title, Action started, int width = 540, int height = 960)
    {
        var window = ClientRun.current.Get(() => new State());
        var loop = FrameLoop.main;
        loop.context.BindToCurrentThread();
        SynchronizationContext.SetSynchronizationContext(loop.context);
        RaylibLog.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        var saved = window.placementPath is { } file ? WindowPlacement.Load(file) : null;
        OpenWindow(saved?.width ?? width, saved?.height ?? height, title);
        Raylib.SetExitKey(KeyboardKey.Null);
        SetIcon(window.iconPath);
        window.normal = null;
        if (saved is not null)
        {
            Restore(window, saved);
        }
        window.running = true;
        window.quitRequested = false;
        window.bringForward = false;
        var pacer = FramePacer.Window();
        window.pacer = pacer;
        Volatile.Write(ref _open, window);
        try
        {
            started();
            while (!window.quitRequested && !Raylib.WindowShouldClose())
            {
                loop.deltaTime = pacer.FrameStarted();
                FollowWindow(window);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(window.background);
                loop.RunFrame();
                Present(window, pacer);
            }
        }
        finally
        {
            window.running = false;
            try
            {
                window.quitting?.Invoke();
            }
            catch (Exception e)
            {
                Log.Error("Error while quitting: " + e);
            }
            SavePlacement(window);
            Raylib.CloseWindow();
            Volatile.Write(ref _open, null);
            // The log stays open: whoever opened it closes it, after any error this run ends with.
            Log.Info("Client closed");
        }
    }

    /// <summary>
    /// Ends the frame as Raylib's EndDrawing does (the batch flushed, the buffers swapped, the
    /// input polled), with the pacer's wait in place of Raylib's fixed frame wait: a frame asked
    /// for cuts the wait short, and the input is still polled after the wait, right before the
    /// frame that reads it. Raylib's own frame timer is not kept; the pacer gives the frame time.
    /// </summary>
    private static void Present(State window, FramePacer pacer)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        var ended = System.Diagnostics.Stopwatch.GetTimestamp();
        window.lastPresent = System.Diagnostics.Stopwatch.GetElapsedTime(started, ended);
        Volatile.Write(ref window.lastPresentEnded, ended);
        pacer.WaitForNextFrame();
        Raylib.PollInputEvents();
    }

    /// <summary>The placement that would be saved now: the normal window's, with the maximised state.</summary>
    public static WindowPlacement CurrentPlacement() => CurrentPlacement(state);

    private static WindowPlacement CurrentPlacement(State window)
    {
        TrackNormal(window);
        var position = Raylib.GetWindowPosition();
        var normal = window.normal ?? new WindowPlacement((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
        return normal with { maximized = Raylib.IsWindowMaximized() };
    }

    /// <summary>Per frame: F11, a pending bring-forward, the attention flag and the normal placement.</summary>
    private static void FollowWindow(State window)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            Raylib.ToggleBorderlessWindowed();
            Log.Info(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "Window full screen" : "Window back from full screen");
        }
        if (window.bringForward)
        {
            window.bringForward = false;
            if (Raylib.IsWindowMinimized())
            {
                Raylib.RestoreWindow();
            }
            Raylib.SetWindowFocused();
        }
        window.attended = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        TrackNormal(window);
    }

    private static void TrackNormal(State window)
    {
        if (Raylib.IsWindowMaximized() || Raylib.IsWindowMinimized() || Raylib.IsWindowFullscreen()
            || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            return;
        }
        var position = Raylib.GetWindowPosition();
        window.normal = new WindowPlacement((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
    }

    /// <summary>Puts the window where it was, fitted to the monitor it was on (or the first one).</summary>
    private static void Restore(State window, WindowPlacement saved)
    {
        var monitor = MonitorAt(saved.x, saved.y);
        var origin = Raylib.GetMonitorPosition(monitor);
        var placement = saved.ClampTo((int)origin.X, (int)origin.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.SetWindowSize(placement.width, placement.height);
        Raylib.SetWindowPosition(placement.x, placement.y);
        window.normal = placement with { maximized = false };
        if (placement.maximized)
        {
            Raylib.MaximizeWindow();
        }
        Log.Info($"Window restored at {placement.x},{placement.y} size {placement.width}x{placement.height}{(placement.maximized ? ", maximised" : "")}");
    }

    private static int MonitorAt(int x, int y)
    {
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var origin = Raylib.GetMonitorPosition(i);
            if (x >= origin.X && y >= origin.Y && x < origin.X + Raylib.GetMonitorWidth(i) && y < origin.Y + Raylib.GetMonitorHeight(i))
            {
                return i;
            }
        }
        return 0;
    }

    private static void SavePlacement(State window)
    {
        if (window.placementPath is { } file)
        {
            CurrentPlacement(window).Save(file);
        }
    }

    private static void SetIcon(string? iconPath)
    {
        if (iconPath is not { } path)
        {
            return;
        }
        if (!File.Exists(path))
        {
            Log.Warning("The window icon " + path + " is missing");
            return;
        }
        var image = Raylib.LoadImage(path);
        if (image.Width == 0)
        {
            Log.Warning("The window icon " + path + " could not be read");
            return;
        }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
