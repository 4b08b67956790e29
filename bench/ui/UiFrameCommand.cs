using System.Diagnostics;
using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using Raylib_cs;

namespace BriskWrapper.Bench.UI;

/// <summary>
/// Main-thread time of one frame of a 50-widget screen in a real window: input, layout, updates,
/// recording and submitting the draw batches, up to the hand-over to the driver (the buffer swap
/// and the wait for the next frame are left out). `ui-frame [--frames N]`; needs a display.
/// </summary>
public sealed class UiFrameCommand : IBenchCommand
{
    public string name => "ui-frame";

    public string description => "main-thread time of a frame with 50 widgets in a real window (needs DISPLAY)";

    public Task<int> Run(string[] args)
    {
        var frames = args.Length > 1 && args[0] == "--frames" ? int.Parse(args[1]) : 1200;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "ui-frame bench");
        Raylib.SetExitKey(KeyboardKey.Null);
        try
        {
            Fonts.Preload();
            var loop = new FrameLoop();
            FrameLoop.main = loop;
            loop.context.BindToCurrentThread();
            var input = new RaylibInput();
            var root = new UIRoot(input, loop);
            var widgets = FiftyWidgets.Build(root.screens);
            var times = new double[frames];
            var clock = new Stopwatch();
            for (var i = 0; i < frames + 60; i++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Theme.background);
                clock.Restart();
                loop.RunFrame();
                Rlgl.DrawRenderBatchActive();
                clock.Stop();
                Raylib.EndDrawing();
                if (i >= 60)
                {
                    times[i - 60] = clock.Elapsed.TotalMilliseconds; // the first second warms up
                }
            }
            Array.Sort(times);
            Console.WriteLine($"widgets {widgets}, primitives per frame {root.lastPrimitiveCount}, frames {frames}");
            Console.WriteLine($"main thread per frame: mean {times.Average():F3} ms, p50 {times[frames / 2]:F3} ms, " +
                              $"p95 {times[(int)(frames * 0.95)]:F3} ms, p99 {times[(int)(frames * 0.99)]:F3} ms, max {times[^1]:F3} ms");
            return Task.FromResult(times[frames / 2] < 4 ? 0 : 1);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
