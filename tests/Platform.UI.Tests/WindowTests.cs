/*
 * Drives one real window from outside: it opens the window, puts a button into a UIRoot, pumps
 * frames by hand through the local Frame function, checks pixels in a screenshot and then has the
 * xdotool program move and click the pointer. The UI advances only inside Frame, so an outside
 * event needs further frames before its effect can be seen. The static FrameLoop.main is replaced
 * by the test's own loop and put back at the end. The root is disposed before the window closes.
 */
using System.Diagnostics;
using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using Raylib_cs;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

/// <summary>
/// The widgets in a real Raylib window (under Xvfb when run by the test script): what is drawn
/// lands where the layout says, and a click sent from outside as one instant (press and release
/// together, as xdotool sends it) reaches the button through the window's input.
/// </summary>
public class WindowTests
{
    [Fact]
    public void A_button_is_drawn_in_its_place_and_an_instant_outside_click_reaches_it()
    {
        Environment.GetEnvironmentVariable("DISPLAY").ShouldNotBeNullOrEmpty("the window tests need an X display (scripts/test.sh starts Xvfb)");
        // The process id keeps the title unique, so the search by name below cannot pick the
        // window of another run on the same display.
        var title = "ui-window-test-" + Environment.ProcessId;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning); // the window library's failure to open the display must show
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        AppHost.OpenWindow(540, 960, title);
        Raylib.SetExitKey(KeyboardKey.Null);
        var loop = new FrameLoop();
        var previous = FrameLoop.main;
        FrameLoop.main = loop;
        loop.context.BindToCurrentThread();
        using var input = new RaylibInput();
        var root = new UIRoot(input, loop);
        try
        {
            input.rawButtons.ShouldBeTrue("X input 2 raw button events are needed to see a press and release of one instant");
            var button = new PushButton("Kick off") { name = "Kick" }.Place(Anchor.Center, 0, 0, 240, 60);
            root.screens.Add(new Panel(Theme.background) { radius = 0 }.Stretch());
            root.screens.Add(button);
            var clicks = 0;
            button.onClick += () => clicks++;

            Image? captured = null;
            void Frame(bool capture = false)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Theme.background);
                loop.RunFrame();
                if (capture)
                {
                    // Raylib queues draw calls in a batch. Without this flush the screenshot could
                    // miss whatever is still queued.
                    Rlgl.DrawRenderBatchActive();
                    captured = Raylib.LoadImageFromScreen(); // the frame as drawn, before the swap
                }
                Raylib.EndDrawing();
            }

            Frame();
            // With --sync xdotool waits until a matching window exists. It prints one id per line,
            // and the first is used.
            var window = Xdotool("search", "--sync", "--name", title).Trim().Split('\n')[0];
            Xdotool("mousemove", "--window", window, "10", "10"); // the pointer away from the button
            // The move travels through the X server and is noticed only when a frame polls input,
            // so a few frames run before the picture is taken.
            for (var i = 0; i < 5; i++)
            {
                Frame();
            }
            Frame(capture: true);
            var screen = captured!.Value;
            try
            {
                // The 240x60 button centred in 540x960 covers x 150 to 390 and y 450 to 510. The
                // point 170,458 is therefore on its face, near the top left corner and clear of
                // the centred label.
                var face = Raylib.GetImageColor(screen, 270 - 100, 480 - 22);
                Close(face, Theme.primary).ShouldBeTrue($"the button's face is {face.R},{face.G},{face.B} in a {screen.Width}x{screen.Height} picture");
                Close(Raylib.GetImageColor(screen, 20, 20), Theme.background).ShouldBeTrue("the background");
                var light = 0;
                // Counts light pixels in a 140x22 patch around the centre, 3080 in all. More than
                // 60 must be light, which a plain face without a label would not give.
                for (var x = 200; x < 340; x++)
                {
                    for (var y = 470; y < 492; y++)
                    {
                        var c = Raylib.GetImageColor(screen, x, y);
                        light += c.R > 200 && c.G > 200 && c.B > 200 ? 1 : 0;
                    }
                }
                light.ShouldBeGreaterThan(60, "the label's glyphs are drawn on the button");
            }
            finally
            {
                Raylib.UnloadImage(screen);
            }

            Xdotool("mousemove", "--window", window, "270", "480");
            for (var i = 0; i < 5; i++)
            {
                Frame();
            }
            Xdotool("click", "1"); // press and release in the same instant
            var clock = Stopwatch.StartNew();
            // Ends at the first click, or after 60 seconds so that a lost click fails the test and
            // does not hang it.
            while (clicks == 0 && clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                Frame();
            }
            // Ten more frames give a click counted twice time to show, so the check below means
            // exactly one.
            for (var i = 0; i < 10; i++)
            {
                Frame();
            }
            clicks.ShouldBe(1);
        }
        finally
        {
            root.Dispose();
            FrameLoop.main = previous;
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Allows each colour channel to be off by up to 6, so 100 matches 106 but not 107. Alpha is
    /// not compared.
    /// </summary>
    private static bool Close(Color a, Color b) =>
        Math.Abs(a.R - b.R) <= 6 && Math.Abs(a.G - b.G) <= 6 && Math.Abs(a.B - b.B) <= 6;

    private static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        // The output is read to its end before waiting for the exit, because a child that fills
        // the pipe blocks until somebody reads it.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit(60_000).ShouldBeTrue("xdotool " + string.Join(' ', args));
        process.ExitCode.ShouldBe(0, "xdotool " + string.Join(' ', args) + ": " + process.StandardError.ReadToEnd());
        return output;
    }
}
