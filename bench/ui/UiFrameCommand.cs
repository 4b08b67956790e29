using System.Diagnostics;
using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using Raylib_cs;

namespace BriskWrapper.Bench.UI;

/// <summary>
/// Main-thread time of one frame of a 50-widget screen in a real window: input, layout, updates,
/// recording and submitting the draw batches, up to the hand-over to the driver (the buffer swap
/// and the wait for the next frame are left out). `ui-frame [--frames N] [--shot FILE.png] [--polygons] [--glyphs]`
/// (the last frame saved as a picture; rounded shapes as Raylib's polygons instead of the shape
/// shader's quads; every text glyph by glyph instead of from the cached runs); needs a display.
/// </summary>
public sealed class UiFrameCommand : IBenchCommand
{
    public string name => "ui-frame";

    public string description => "main-thread time of a frame with 50 widgets in a real window (needs DISPLAY)";

    private static string? Arg(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    public Task<int> Run(string[] args)
    {
        var frames = Arg(args, "--frames") is { } n ? int.Parse(n, System.Globalization.CultureInfo.InvariantCulture) : 1200;
        var shot = Arg(args, "--shot");
        var shaderWas = ShapeShader.enabled;
        ShapeShader.enabled = !args.Contains("--polygons");
        var runsWere = DrawList.textRuns;
        DrawList.textRuns = !args.Contains("--glyphs");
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
            var whole = new double[frames];
            var clock = new Stopwatch();
            var frameClock = new Stopwatch();
            for (var i = 0; i < frames + 60; i++)
            {
                frameClock.Restart();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Theme.background);
                clock.Restart();
                loop.RunFrame();
                Rlgl.DrawRenderBatchActive();
                clock.Stop();
                if (shot is not null && i == frames + 59)
                {
                    var image = Raylib.LoadImageFromScreen(); // the last frame as drawn, before the swap
                    Raylib.ExportImage(image, shot);
                    Raylib.UnloadImage(image);
                }
                Raylib.EndDrawing();
                if (i >= 60)
                {
                    times[i - 60] = clock.Elapsed.TotalMilliseconds; // the first second warms up
                    whole[i - 60] = frameClock.Elapsed.TotalMilliseconds;
                }
            }
            Array.Sort(times);
            Array.Sort(whole);
            Console.WriteLine($"widgets {widgets}, primitives per frame {root.lastPrimitiveCount}, batches {root.lastSegmentCount} ({root.lastScissorCount} under a scissor), " +
                              $"shapes as {(ShapeShader.enabled ? "shader quads" : "polygons")}, texts {(DrawList.textRuns ? "from cached runs" : "glyph by glyph")}, frames {frames}");
            Console.WriteLine($"main thread per frame: mean {times.Average():F3} ms, p50 {times[frames / 2]:F3} ms, " +
                              $"p95 {times[(int)(frames * 0.95)]:F3} ms, p99 {times[(int)(frames * 0.99)]:F3} ms, max {times[^1]:F3} ms");
            // The whole frame with the clear, the swap and the renderer's rasterising: a setting
            // that only moved work into the swap would show here.
            Console.WriteLine($"whole frame with the swap: mean {whole.Average():F3} ms, p50 {whole[frames / 2]:F3} ms, " +
                              $"p95 {whole[(int)(frames * 0.95)]:F3} ms, p99 {whole[(int)(frames * 0.99)]:F3} ms, max {whole[^1]:F3} ms");
            return Task.FromResult(times[frames / 2] < 4 ? 0 : 1);
        }
        finally
        {
            ShapeShader.enabled = shaderWas;
            DrawList.textRuns = runsWere;
            Fonts.Reset(); // the faces' textures, with their cached runs, go before the window's context
            Raylib.CloseWindow();
        }
    }
}
