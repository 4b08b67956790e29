using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using BriskWrapper.Platform;
using BriskWrapper.TestSupport;
using Raylib_cs;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Desktop;

/// <summary>The window's size, place and maximised state: fitted to the screen, saved at quit, restored at start.</summary>
[Collection(AppHostCollection.Name)]
public sealed class WindowPlacementTests
{
    [Theory]
    // A placement that fits stays as it is.
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)]
    // Larger than the screen: shrunk to it and put at its corner.
    [InlineData(0, 0, 3000, 2000, 0, 0, 1280, 1024)]
    // Off the screen to the right and below (a monitor that is gone): moved back inside.
    [InlineData(2000, 1500, 540, 960, 740, 64, 540, 960)]
    // Off to the left and above.
    [InlineData(-900, -300, 540, 960, 0, 0, 540, 960)]
    // Smaller than the smallest usable window: grown to it.
    [InlineData(10, 10, 50, 40, 10, 10, WindowPlacement.minWidth, WindowPlacement.minHeight)]
    public void A_placement_is_fitted_to_the_screen(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var fitted = new WindowPlacement(x, y, w, h, true).ClampTo(0, 0, 1280, 1024);

        fitted.ShouldBe(new WindowPlacement(ex, ey, ew, eh, true));
    }

    [Fact]
    public void A_second_monitor_keeps_its_own_origin()
    {
        new WindowPlacement(1300, -20, 540, 960, false).ClampTo(1280, 0, 1920, 1080).ShouldBe(new WindowPlacement(1300, 0, 540, 960, false));
    }

    [Fact]
    public void A_screen_smaller_than_the_minimum_takes_the_whole_screen()
    {
        new WindowPlacement(0, 0, 540, 960, false).ClampTo(0, 0, 300, 400).ShouldBe(new WindowPlacement(0, 0, 300, 400, false));
    }

    // Read and written through a generated context: the same file as reflection reads and writes.
    [Theory]
    [InlineData("""{"x":12,"y":34,"width":600,"height":700,"maximized":true}""")]
    [InlineData("""{"maximized":true,"height":700,"width":600,"y":34,"x":12}""")]
    [InlineData("""{"x":12,"width":600,"height":700}""")] // missing members
    [InlineData("""{"x":12,"y":34,"width":600,"height":700,"maximized":false,"screen":{"id":1}}""")] // an extra member
    [InlineData("""{"X":12,"Y":34,"Width":600,"Height":700}""")] // names are matched as written
    [InlineData("""{"x":"12","y":34,"width":600,"height":700}""")]
    [InlineData("""{"x":12.5,"y":34,"width":600,"height":700}""")]
    [InlineData("""{"x":12,"y":34,"width":600,"height":700,}""")]
    [InlineData("null")]
    [InlineData("[]")]
    public void A_placement_file_reads_as_it_does_by_reflection(string json)
    {
        var reflection = new JsonSerializerOptions { WriteIndented = true, TypeInfoResolver = new DefaultJsonTypeInfoResolver() };
        WindowPlacement? expected;
        try
        {
            expected = JsonSerializer.Deserialize<WindowPlacement>(json, reflection) is { width: > 0, height: > 0 } read ? read : null;
        }
        catch (JsonException)
        {
            expected = null;
        }
        using var folder = new TempFolder();
        var file = folder.File(WindowPlacement.fileName);
        File.WriteAllText(file, json);
        WindowPlacement.Load(file).ShouldBe(expected);
        if (expected is not null)
        {
            expected.Save(file);
            File.ReadAllText(file).ShouldBe(JsonSerializer.Serialize(expected, reflection));
        }
    }

    [Fact]
    public void Saved_placements_read_back_and_broken_files_are_none()
    {
        using var folder = new TempFolder();
        var file = folder.File(WindowPlacement.fileName);
        WindowPlacement.Load(file).ShouldBeNull();

        new WindowPlacement(12, 34, 600, 700, true).Save(file);
        WindowPlacement.Load(file).ShouldBe(new WindowPlacement(12, 34, 600, 700, true));
        File.Exists(file + ".tmp").ShouldBeFalse();

        using var log = new LogCapture();
        File.WriteAllText(file, "{ not json");
        WindowPlacement.Load(file).ShouldBeNull();
        log.Contains("The saved window placement", LogSeverity.Warning).ShouldBeTrue();

        File.WriteAllText(file, """{"x":1,"y":2,"width":0,"height":-5,"maximized":false}""");
        WindowPlacement.Load(file).ShouldBeNull();
    }

    [Fact]
    public void The_real_window_comes_back_where_and_as_large_as_it_was_and_never_beyond_the_screen()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("The window tests need an X display (scripts/test.sh starts Xvfb)");
        }
        using var folder = new TempFolder();
        var file = folder.File(WindowPlacement.fileName);
        AppHost.placementPath = file;
        try
        {
            // First run: the user moves and resizes the window, then quits.
            RunWindow(() =>
            {
                Raylib.SetWindowSize(600, 700);
                Raylib.SetWindowPosition(120, 60);
            }, _ => { });
            WindowPlacement.Load(file).ShouldBe(new WindowPlacement(120, 60, 600, 700, false));

            // Second run: it opens there.
            RunWindow(() => { }, seen => seen.ShouldBe(new WindowPlacement(120, 60, 600, 700, false)));

            // A placement from a larger screen: fitted to this one (Xvfb's 1280x1024).
            new WindowPlacement(2500, 1800, 2000, 1500, false).Save(file);
            var width = 0;
            RunWindow(() => { }, seen =>
            {
                width = Raylib.GetMonitorWidth(0);
                seen.ShouldBe(new WindowPlacement(0, 0, Raylib.GetMonitorWidth(0), Raylib.GetMonitorHeight(0), false));
            });
            width.ShouldBeGreaterThan(0);
        }
        finally
        {
            AppHost.placementPath = null;
        }
    }

    /// <summary>Opens the host's window, runs <paramref name="first"/> on its first frame, checks the placement some frames later, then quits.</summary>
    private static void RunWindow(Action first, Action<WindowPlacement> check)
    {
        var previous = FrameLoop.main;
        FrameLoop.main = new FrameLoop();
        var frames = 0;
        Exception? failure = null;
        FrameLoop.main.AddUpdate(() =>
        {
            try
            {
                if (frames == 0)
                {
                    first();
                }
                if (frames == 10)
                {
                    check(AppHost.CurrentPlacement());
                    AppHost.Quit();
                }
            }
            catch (Exception e)
            {
                failure = e;
                AppHost.Quit();
            }
            frames++;
        });
        try
        {
            AppHost.Run("Placement test", () => { });
        }
        finally
        {
            FrameLoop.main = previous;
        }
        if (failure is not null)
        {
            throw failure;
        }
    }
}
