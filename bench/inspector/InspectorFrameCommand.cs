using System.Diagnostics;
using BriskWrapper.Bench.UI;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Inspector;
using BriskWrapper.Platform.UI;
using BriskWrapper.Platform.UI.Inspector;
using Raylib_cs;

namespace BriskWrapper.Bench.Inspector;

/// <summary>
/// What the open bridge inspector costs the main thread per frame: the 50-widget screen of
/// ui-frame with 1,000 events held and one new event a frame, timed with the panel closed and
/// open in alternating blocks, measured as ui-frame measures (input, layout, updates, recording
/// and submitting the batches; the swap and the frame wait left out).
/// `inspector-frame [--frames N] [--events N] [--per-frame N] [--shot FILE.png]`; needs a display.
/// With --shot the open panel, a row near the end selected, is saved to the file afterwards.
/// </summary>
public sealed class InspectorFrameCommand : IBenchCommand
{
    private const int Block = 60;

    public string name => "inspector-frame";

    public string description => "main-thread cost per frame of the open bridge inspector with 1,000 events (needs DISPLAY)";

    public Task<int> Run(string[] args)
    {
        var frames = Option(args, "--frames", 1200);
        var events = Option(args, "--events", 1000);
        var perFrame = Option(args, "--per-frame", 1);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "inspector-frame bench");
        Raylib.SetExitKey(KeyboardKey.Null);
        try
        {
            Fonts.Preload();
            var loop = new FrameLoop();
            FrameLoop.main = loop;
            loop.context.BindToCurrentThread();
            var root = new UIRoot(new RaylibInput(), loop);
            FiftyWidgets.Build(root.screens);
            var stream = new BridgeEventStream(capacity: Math.Max(1, events));
            Bridge.stream = stream;
            for (var i = 0; i < events; i++)
            {
                Sample(i);
            }
            var panel = InspectorPanel.Install(root, loop, stream, open: false, toggleWithF12: false);
            var closed = new List<double>();
            var open = new List<double>();
            var clock = new Stopwatch();
            var emitted = events;
            for (var i = 0; i < 2 * frames + Block; i++)
            {
                var phase = i / Block % 2 == 1;
                panel.visible = phase;
                for (var k = 0; k < perFrame; k++)
                {
                    Sample(emitted++);
                }
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Theme.background);
                clock.Restart();
                loop.RunFrame();
                Rlgl.DrawRenderBatchActive();
                clock.Stop();
                Raylib.EndDrawing();
                // The first block warms up; the first frame of each block settles the change.
                if (i >= Block && i % Block != 0)
                {
                    (phase ? open : closed).Add(clock.Elapsed.TotalMilliseconds);
                }
            }
            closed.Sort();
            open.Sort();
            double P(List<double> t, double q) => t[(int)(t.Count * q)];
            var cost = P(open, 0.5) - P(closed, 0.5);
            Console.WriteLine($"events held {panel.view.heldCount}, shown rows {panel.view.shown.Count}, frames {closed.Count} closed / {open.Count} open");
            Console.WriteLine($"closed: p50 {P(closed, 0.5):F3} ms, p95 {P(closed, 0.95):F3} ms; open: p50 {P(open, 0.5):F3} ms, p95 {P(open, 0.95):F3} ms, max {open[^1]:F3} ms");
            Console.WriteLine($"cost of the open inspector: p50 {cost:F3} ms, mean {open.Average() - closed.Average():F3} ms, p95 {P(open, 0.95) - P(closed, 0.95):F3} ms a frame");
            var shot = Text(args, "--shot");
            if (shot is not null)
            {
                panel.visible = true;
                panel.view.Select(panel.view.shown.Count - 4);
                for (var i = 0; i < 5; i++)
                {
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(Theme.background);
                    loop.RunFrame();
                    Rlgl.DrawRenderBatchActive();
                    Raylib.EndDrawing();
                }
                Raylib.TakeScreenshot(shot);
            }
            return Task.FromResult(cost < 1 ? 0 : 1);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Events of every kind with the lengths the client's own have (URLs, cookie lists).</summary>
    private static void Sample(int i)
    {
        switch (i % 4)
        {
            case 0:
                Bridge.PageLoaded($"http://www.briskfield.localhost:5173/task/training?round={i}&from=home");
                break;
            case 1:
                Bridge.RouteMatched("override", 9, "/actionVideoAds/video", "AdsURLParser.OnRewarded", "http://www.briskfield.localhost:5173/actionVideoAds/video?place=shop");
                break;
            case 2:
                Bridge.ApiRequest("GET", $"http://www.briskfield.localhost:5173/actionVideoAds/endVideo?hash=h{i}&id_user=100003&cas=c{i}&token=t{i}", 200, 12.5);
                break;
            default:
                Bridge.CookiesToPage("http://www.briskfield.localhost:5173", $"bf_session=s{i}; lang=en; consent=1");
                break;
        }
    }

    private static string? Text(string[] args, string option)
    {
        var at = Array.IndexOf(args, option);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    private static int Option(string[] args, string option, int fallback)
    {
        var at = Array.IndexOf(args, option);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var value) ? value : fallback;
    }
}
