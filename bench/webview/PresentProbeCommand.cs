/*
 * Opens a window, draws a changing picture for some seconds and times the steps that end each
 * frame. Run turns the arguments into window flags and drawing options, Describe prints what the
 * driver gave, and Measure runs the frames and reports. Measure does the flush, swap, event
 * polling and pacing itself, so each can be timed alone. Everything runs on the thread that opened
 * the window, because raylib and the direct libGL calls need its GL context.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using BriskWrapper.Platform;
using Raylib_cs;

namespace BriskWrapper.Bench.WebView;

/// <summary>
/// Takes the window's present apart: opens a window with the client's flags (MSAA 4x, vsync,
/// 540x960), says what the GL context really is (renderer, samples of the default framebuffer), then draws a page-sized texture changed every frame at 60 frames a second and
/// times the batch flush, the rendering's end (glFinish, optional) and the buffer swap apart.
/// </summary>
public sealed class PresentProbeCommand : IBenchCommand
{
    private const int Width = 540;
    private const int Height = 960;
    private const int GlSampleBuffers = 0x80A8;
    private const int GlSamples = 0x80A9;
    private const int GlRenderer = 0x1F01;
    private const int GlVersion = 0x1F02;
    private const uint GlColorBufferBit = 0x4000;

    public string name => "present-probe";

    public string description => "The window's present taken apart: GL context and samples; flush, rendering and swap times";

    public Task<int> Run(string[] args)
    {
        // The first argument that parses as a whole number is the length in seconds, wherever it
        // stands; without one it is 5.
        var seconds = args.FirstOrDefault(a => int.TryParse(a, out _)) is { } s ? int.Parse(s) : 5;
        // Each option changes one part of the frame, so two runs show its cost: waiting for the
        // rendering, leaving out all drawing but the clear, drawing the page without blending, or
        // clearing colour only.
        var finish = args.Contains("--finish");
        var clearOnly = args.Contains("--clear-only");
        var opaque = args.Contains("--opaque");
        var colorOnly = args.Contains("--color-clear");
        var flags = ConfigFlags.ResizableWindow;
        if (!args.Contains("--no-msaa"))
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        if (!args.Contains("--no-vsync"))
        {
            flags |= ConfigFlags.VSyncHint;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Has to come before the window opens, as multisampling and vsync are settled when the
        // window and its context are created.
        Raylib.SetConfigFlags(flags);
        AppHost.OpenWindow(Width, Height, "present probe");
        try
        {
            Describe(flags);
            Measure(seconds, finish, clearOnly, opaque, colorOnly);
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return Task.FromResult(0);
    }

    /// <summary>
    /// Needs the open window. The flags are only requests, so the sample counts are asked from the
    /// context and printed beside them.
    /// </summary>
    private static void Describe(ConfigFlags flags)
    {
        var sampleBuffers = 0;
        var samples = 0;
        GetIntegerv(GlSampleBuffers, ref sampleBuffers);
        GetIntegerv(GlSamples, ref samples);
        Console.WriteLine($"Flags {flags}; renderer {Marshal.PtrToStringAnsi(GetString(GlRenderer))}, {Marshal.PtrToStringAnsi(GetString(GlVersion))}");
        Console.WriteLine($"Default framebuffer: GL_SAMPLE_BUFFERS {sampleBuffers}, GL_SAMPLES {samples}");
        // Settings that Mesa's drivers read and that can change the timings; only those that are
        // set are printed.
        foreach (var name in new[] { "LP_NUM_THREADS", "MESA_GLTHREAD", "vblank_mode", "MESA_NO_ERROR", "LIBGL_ALWAYS_SOFTWARE", "GALLIUM_DRIVER" })
        {
            if (Environment.GetEnvironmentVariable(name) is { } value)
            {
                Console.WriteLine($"  {name}={value}");
            }
        }
    }

    private static void Measure(int seconds, bool finish, bool clearOnly, bool opaque, bool colorOnly)
    {
        // Four bytes a pixel, 2,073,600 in all. Size and layout must match the RGBA texture made
        // below, since UpdateTexture replaces the whole picture from this array.
        var pixels = new byte[Width * Height * 4];
        var image = Raylib.GenImageColor(Width, Height, Color.Black);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        var flush = new List<double>();
        var render = new List<double>();
        var swap = new List<double>();
        var whole = new List<double>();
        // A sixtieth of a second in Stopwatch ticks: at 1,000,000,000 ticks a second it is
        // 16,666,666.
        var period = Stopwatch.Frequency / 60;
        var next = Stopwatch.GetTimestamp();
        var clock = Stopwatch.StartNew();
        var frame = 0;
        using var self = Process.GetCurrentProcess();
        var cpu = self.TotalProcessorTime;
        while (clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
        {
            // A band that moves down the picture, as a page frame that changes every time.
            var row = frame * 7 % Height;
            // Up to 32 rows get one byte value, alpha included, so the bands are blended unless
            // --opaque is given. Frame 10 fills from row 70 with 30. Frame 137 starts at row 959,
            // where Math.Min cuts the band to the one row left, keeping the fill inside the array.
            Array.Fill(pixels, (byte)(frame * 3), row * Width * 4, Math.Min(32, Height - row) * Width * 4);
            Raylib.UpdateTexture(texture, pixels);
            Raylib.BeginDrawing();
            if (colorOnly)
            {
                // ClearBackground clears the depth buffer as well; this branch clears colour
                // alone.
                Rlgl.ClearColor(0, 0, 0, 255);
                Clear(GlColorBufferBit);
            }
            else
            {
                Raylib.ClearBackground(Color.Black);
            }
            if (!clearOnly)
            {
                if (opaque)
                {
                    // raylib queues its draws, and blending applies when the queue is sent.
                    // Earlier draws are therefore sent before the state changes.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableColorBlend();
                }
                Raylib.DrawTexture(texture, 0, 0, Color.White);
                if (opaque)
                {
                    // Sends the texture while blending is still off. With --opaque the timed flush
                    // below thus holds only the circle and the text.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableColorBlend();
                }
                Raylib.DrawCircle(270, 480, 60, Color.Orange);
                Raylib.DrawText("present probe " + frame, 20, 20, 20, Color.RayWhite);
            }
            var started = Stopwatch.GetTimestamp();
            // The flush and the swap are called here in place of EndDrawing, which would do both
            // in one call and leave no room for time marks.
            Rlgl.DrawRenderBatchActive();
            var flushed = Stopwatch.GetTimestamp();
            if (finish)
            {
                // Waits until the driver has finished rendering. Without it that work can fall
                // into the swap's time.
                Finish();
            }
            var rendered = Stopwatch.GetTimestamp();
            Raylib.SwapScreenBuffer();
            var swapped = Stopwatch.GetTimestamp();
            // EndDrawing would do this too; without it WindowShouldClose would not notice a
            // request to close.
            Raylib.PollInputEvents();
            // The first 30 frames, about half a second, are left out of the timings but count in
            // the frame rate and CPU share. A run must last longer than that to have values to
            // report.
            if (frame >= 30)
            {
                flush.Add(Stopwatch.GetElapsedTime(started, flushed).TotalMilliseconds);
                render.Add(Stopwatch.GetElapsedTime(flushed, rendered).TotalMilliseconds);
                swap.Add(Stopwatch.GetElapsedTime(rendered, swapped).TotalMilliseconds);
                whole.Add(Stopwatch.GetElapsedTime(started, swapped).TotalMilliseconds);
            }
            frame++;
            next += period;
            // The deadline moves by whole periods, so a sleep that runs over shortens the next
            // one. A frame done at 95 ms with its deadline at 100 sleeps 5 ms.
            var left = next - Stopwatch.GetTimestamp();
            if (left > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
            }
            else
            {
                // A late frame starts the schedule anew, so no burst of frames follows to catch
                // up.
                next = Stopwatch.GetTimestamp();
            }
        }
        // Process keeps values it has read, such as the working set, until it is refreshed.
        self.Refresh();
        var used = self.TotalProcessorTime - cpu;
        // The CPU time covers all threads, so the share can pass 100 %: 2.5 s used in 5 s is 50 %.
        // Shifting by 20 bits turns bytes into MiB.
        Console.WriteLine($"{frame} frames in {clock.Elapsed.TotalSeconds:0.0} s ({frame / clock.Elapsed.TotalSeconds:0.0}/s), CPU {100 * used.TotalSeconds / clock.Elapsed.TotalSeconds:0} % of a core, RSS {self.WorkingSet64 >> 20} MiB");
        Report("  batch flush (ms)", flush);
        if (finish)
        {
            Report("  rendering's end, glFinish (ms)", render);
        }
        Report("  buffer swap (ms)", swap);
        Report("  the present, flush to swapped (ms)", whole);
        // Must happen while the window is open; Run closes it after this method returns.
        Raylib.UnloadTexture(texture);
    }

    private static void Report(string what, List<double> values)
    {
        var sorted = values.Order().ToList();
        // Rounds down to an index: with 270 values the median is index 135 and p90 index 243. The
        // list must not be empty.
        double At(double q) => sorted[Math.Min(sorted.Count - 1, (int)Math.Floor(q * sorted.Count))];
        Console.WriteLine($"{what}: median {At(0.5):0.00}, p90 {At(0.9):0.00}, min {sorted[0]:0.00}, max {sorted[^1]:0.00}");
    }

    [DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static extern void GetIntegerv(int name, ref int value);

    /// <summary>
    /// Returned as a pointer because the text belongs to the driver; with a string return type the
    /// runtime would try to free it.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern nint GetString(int name);

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void Finish();

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void Clear(uint mask);
}
