using System.Globalization;
using System.Numerics;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Inspector;
using BriskWrapper.Platform.UI;
using BriskWrapper.Platform.UI.Inspector;
using Raylib_cs;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

/// <summary>
/// The inspector's rows and details are painted once into tiles and then shown as quads: in a
/// real window, a row looks as the same texts drawn glyph by glyph look, and a row is painted
/// again only when what it shows changes.
/// </summary>
public sealed class InspectorTilesTests : IDisposable
{
    private readonly FrameLoop _previous = FrameLoop.main;
    private readonly FrameLoop _loop = new();
    private readonly RaylibInput _input;
    private readonly UIRoot _root;
    private readonly BridgeEventStream _stream = new(capacity: 500);
    private readonly InspectorPanel _panel;
    private long _sequence;

    public InspectorTilesTests()
    {
        Environment.GetEnvironmentVariable("DISPLAY").ShouldNotBeNullOrEmpty("the window tests need an X display (scripts/test.sh starts Xvfb)");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning); // the window library's failure to open the display must show
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        AppHost.OpenWindow(540, 960, "inspector-tiles-test-" + Environment.ProcessId);
        // Faces keep the atlas texture of the window they were first drawn in: fresh ones for this window.
        Fonts.Reset();
        Fonts.Preload();
        FrameLoop.main = _loop;
        _loop.context.BindToCurrentThread();
        _input = new RaylibInput();
        _root = new UIRoot(_input, _loop);
        _root.screens.Add(new Panel(Theme.background) { radius = 0 }.Stretch());
        _panel = _root.overlays.Add(new InspectorPanel(_stream));
    }

    public void Dispose()
    {
        _root.Dispose();
        _input.Dispose();
        FrameLoop.main = _previous;
        Fonts.Reset();
        Raylib.CloseWindow();
    }

    [Fact]
    public void A_row_is_painted_once_and_again_only_when_what_it_shows_changes()
    {
        for (var i = 0; i < 60; i++)
        {
            Add(BridgeEventKind.Page, "loaded /task/training?round=" + i);
        }
        Frame();
        var rows = _panel.view.shown.Count - _panel.view.firstRow;
        rows.ShouldBeGreaterThan(10);
        (_panel.rowsPainted, _panel.detailsPainted).ShouldBe((rows, 1), "the rows in view and the empty details");

        Frame();
        (_panel.rowsPainted, _panel.detailsPainted).ShouldBe((rows, 1), "nothing changed: nothing painted");

        Add(BridgeEventKind.Api, "GET /api/init 200 12 ms");
        Frame();
        _panel.rowsPainted.ShouldBe(rows + 1, "every row moved up one; only the new one is painted");

        // Five rows back: the oldest row in view before the new event is still held, four are new.
        _panel.view.Scroll(-5, rows);
        Frame();
        _panel.rowsPainted.ShouldBe(rows + 5);
        _panel.view.Scroll(5, rows);
        Frame();
        _panel.rowsPainted.ShouldBe(rows + 5, "scrolled back: every row is still held");

        _panel.view.Select(_panel.view.shown.Count - 3);
        Frame();
        (_panel.rowsPainted, _panel.detailsPainted).ShouldBe((rows + 6, 2), "the selected row and the details");
        Frame();
        (_panel.rowsPainted, _panel.detailsPainted).ShouldBe((rows + 6, 2));
    }

    [Fact]
    public void A_painted_row_shows_the_pixels_of_its_texts_drawn_glyph_by_glyph()
    {
        var e = Add(BridgeEventKind.Route, "override p9 /actionVideoAds/video -> Ads");
        Frame();
        var centre = _panel.PointOfRow(e).ShouldNotBeNull();
        var row = new Rectangle(_panel.rect.X + 8, centre.Y - InspectorPanel.rowHeight / 2, _panel.rect.Width - 16, InspectorPanel.rowHeight);
        var painted = Frame(capture: true)!.Value;

        // The same row as the panel drew it before rows became tiles: a fill, then the texts as glyph quads.
        _panel.visible = false;
        var face = Fonts.Get(Theme.caption);
        var timeWidth = face.Measure("00:00.000") + 8;
        var direct = Frame(draw =>
        {
            draw.FillRect(row, 0, Theme.surfaceSunken);
            draw.FillRect(new Rectangle(row.X + 2, row.Y + 3, 3, InspectorPanel.rowHeight - 6), 0, InspectorPanel.KindColor(e.kind));
            draw.Text(face, e.time.ToLocalTime().ToString("mm:ss.fff", CultureInfo.InvariantCulture), new Vector2(row.X + 9, row.Y + 2), Theme.textMuted);
            draw.Text(face, e.summary, new Vector2(row.X + 9 + timeWidth, row.Y + 2), Theme.text);
        }, capture: true)!.Value;

        var light = 0;
        var worst = 0;
        for (var y = (int)row.Y; y < (int)(row.Y + row.Height); y++)
        {
            for (var x = (int)row.X; x < (int)(row.X + row.Width); x++)
            {
                var a = Raylib.GetImageColor(painted, x, y);
                var b = Raylib.GetImageColor(direct, x, y);
                worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
                light += b.R > 200 && b.G > 200 ? 1 : 0;
            }
        }
        Raylib.UnloadImage(painted);
        Raylib.UnloadImage(direct);
        light.ShouldBeGreaterThan(100, "the summary's glyphs are in the row");
        worst.ShouldBeLessThanOrEqualTo(2, "a painted row differs from glyph quads by rounding at most");
    }

    private BridgeEvent Add(BridgeEventKind kind, string summary)
    {
        var e = new BridgeEvent(++_sequence, DateTimeOffset.UnixEpoch.AddSeconds(_sequence * 1.25), kind, "test", summary, [new("n", summary)]);
        _stream.Add(e);
        return e;
    }

    /// <summary>One frame of the window; with <paramref name="capture"/> its picture as drawn, before the swap.</summary>
    private Image? Frame(Action<DrawList>? extra = null, bool capture = false)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Theme.background);
        _loop.RunFrame();
        if (extra is not null)
        {
            var list = new DrawList();
            extra(list);
            list.Submit();
        }
        Rlgl.DrawRenderBatchActive();
        Image? picture = capture ? Raylib.LoadImageFromScreen() : null;
        Raylib.EndDrawing();
        return picture;
    }
}
