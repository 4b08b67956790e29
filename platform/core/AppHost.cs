using Raylib_cs;

namespace BriskWrapper.Platform;

/// <summary>
/// The desktop host: one Raylib window (portrait 540x960 unless told otherwise, MSAA 4x,
/// resizable, Escape kept for the back key) running the main frame loop at 60 frames a second
/// until the window is closed or <see cref="Quit"/> is called.
/// </summary>
public static class AppHost
{
    private static volatile bool _quitRequested;

    /// <summary>True while the window's loop runs.</summary>
    public static bool isRunning { get; private set; }

    /// <summary>The colour the window is cleared to at the start of each frame.</summary>
    public static Color background { get; set; } = new Color(16, 24, 40, 255);

    /// <summary>Raised once on the main thread after the last frame, before the window closes.</summary>
    public static event Action? quitting;

    /// <summary>Asks the loop to end after the current frame.</summary>
    public static void Quit() => _quitRequested = true;

    /// <summary>Opens the window, calls <paramref name="started"/> on the main thread, and runs frames until quit.</summary>
    public static void Run(string title, Action started, int width = 540, int height = 960)
    {
        var loop = FrameLoop.main;
        loop.context.BindToCurrentThread();
        SynchronizationContext.SetSynchronizationContext(loop.context);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, title);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        isRunning = true;
        _quitRequested = false;
        try
        {
            started();
            while (!_quitRequested && !Raylib.WindowShouldClose())
            {
                loop.deltaTime = Raylib.GetFrameTime();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(background);
                loop.RunFrame();
                Raylib.EndDrawing();
            }
        }
        finally
        {
            isRunning = false;
            try
            {
                quitting?.Invoke();
            }
            catch (Exception e)
            {
                Log.Error("Error while quitting: " + e);
            }
            Raylib.CloseWindow();
            // The log stays open: whoever opened it closes it, after any error this run ends with.
            Log.Info("Client closed");
        }
    }
}
