using System.Numerics;
using BriskWrapper.Platform.UI;
using Raylib_cs;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

/// <summary>
/// Texts drawn from their cached runs in a real window (Mesa's software GL under Xvfb): they show
/// the pixels of the same texts drawn glyph by glyph, a run is painted once and again only when
/// its glyphs change, and a full cache empties the shelves used least recently, never one that
/// the last frames drew.
/// </summary>
public sealed class TextRunCacheTests : IClassFixture<TextRunCacheTests.Window>
{
    private const int Width = 540;
    private const int Height = 960;
    private static readonly Color _link = new(90, 160, 255, 255);

    /// <summary>One window for the class, with faces of its own.</summary>
    public sealed class Window : IDisposable
    {
        public Window()
        {
            Environment.GetEnvironmentVariable("DISPLAY").ShouldNotBeNullOrEmpty("the window tests need an X display (scripts/test.sh starts Xvfb)");
            Open();
        }

        public void Dispose()
        {
            DrawList.textRuns = true;
            Fonts.Reset();
            Raylib.CloseWindow();
        }
    }

    private static void Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning); // the window library's failure to open the display must show
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, "text-run-cache-test-" + Environment.ProcessId);
        // Faces keep the atlas texture of the window they were first drawn in: fresh ones for this window.
        Fonts.Reset();
    }

    public static TheoryData<string> texts => new()
    {
        "a line of text off the pixel grid",
        "a label of two lines",
        "rich text of three colours",
        "a glyph with corners of two colours amid a run",
        "a run faded to half",
        "a translucent colour",
        "cut by a clip",
        "overlapping glyphs",
        "two faces side by side",
    };

    private static void Draw(string text, DrawList d)
    {
        var body = Fonts.Get(Theme.body);
        switch (text)
        {
            case "a line of text off the pixel grid": d.Text(body, "Settings and accounts", new Vector2(20.3f, 30.6f), Theme.text); break;
            case "a label of two lines":
                d.Glyphs(body, Place(body, ["Enter the e-mail address of your", "account and we will send you"], Theme.textMuted), new Rectangle(20, 30, 400, 60), 20, 30);
                break;
            case "rich text of three colours":
                var rich = Place(body, ["By accepting, you agree to the Privacy", "Policy and the Game Rules."], Theme.text);
                for (var i = 0; i < rich.Length; i++)
                {
                    rich[i].colors = new CornerColors(i is >= 31 and < 45 ? _link : i >= 54 ? Theme.accent : Theme.text);
                }
                d.Glyphs(body, rich, new Rectangle(20, 30, 400, 60), 20, 30);
                break;
            case "a glyph with corners of two colours amid a run":
                var gradient = Place(body, ["Gradient in the middle"], Theme.text);
                gradient[9].colors = new CornerColors(Theme.accent, Theme.text, Theme.text, Theme.accent);
                d.Glyphs(body, gradient, new Rectangle(20, 30, 400, 30), 20, 30);
                break;
            case "a run faded to half":
                d.alpha = 0.5f;
                d.Text(body, "Fading toast message", new Vector2(20, 30), Theme.text);
                d.Glyphs(body, Place(body, ["Fading label"], Theme.accent), new Rectangle(20, 60, 400, 30), 20, 60);
                d.alpha = 1;
                break;
            case "a translucent colour": d.Text(body, "Disabled field", new Vector2(20, 30), Theme.Faded(Theme.accent, 0.4f)); break;
            case "cut by a clip":
                d.PushClip(new Rectangle(40.5f, 36, 120, 9));
                d.Text(body, "Scrolled out of view", new Vector2(20, 30), Theme.text);
                d.PopClip();
                break;
            case "overlapping glyphs": d.Text(Fonts.Get(Theme.headline, bold: true), "Tyjfff AVAWAy", new Vector2(20, 30), Theme.text); break;
            case "two faces side by side":
                d.Text(Fonts.Get(Theme.title, bold: true), "Your accounts", new Vector2(20, 30), Theme.accent);
                d.Text(Fonts.Get(Theme.caption), "lions@briskfield.cz", new Vector2(200, 36), Theme.textMuted);
                break;
            default: throw new ArgumentOutOfRangeException(nameof(text), text, null);
        }
    }

    [Theory]
    [MemberData(nameof(texts))]
    public void A_cached_text_shows_the_pixels_of_its_glyphs(string text)
    {
        var (glyphs, glyphQuads) = Picture(d => Draw(text, d), runs: false);
        var (cached, cachedQuads) = Picture(d => Draw(text, d), runs: true);

        cachedQuads.ShouldBeLessThan(glyphQuads, "the text is drawn from its cached runs");
        var (ink, differing, worst) = Compare(glyphs, cached);
        ink.ShouldBeGreaterThan(100, "the text is in the picture");
        worst.ShouldBeLessThanOrEqualTo(2, "a cached run differs from its glyphs by rounding at most");
        differing.ShouldBeLessThanOrEqualTo(ink / 50, "only where glyphs overlap may the rounding differ");
    }

    [Theory]
    [InlineData("a new colour", "Game sounds", true)]
    [InlineData("new text", "Music and effects", false)]
    [InlineData("new text, then a new colour", "Music and effects", true)]
    [InlineData("a new colour and back", "Game sounds", false)]
    public void A_label_changed_between_frames_shows_the_pixels_of_a_fresh_one(string change, string text, bool accent)
    {
        // A label keeps its glyphs' colour from frame to frame: what it draws after a change must
        // be what a label made in the new state draws.
        using var scene = new UiScene();
        var label = scene.Show(new Label("Game sounds", Theme.body) { color = Theme.text }.Place(Anchor.TopLeft, 20, 30, 400, 40));
        void Frames() => Raylib.UnloadImage(Picture(d => label.Draw(d), runs: true).picture);
        Frames();
        switch (change)
        {
            case "a new colour": label.color = Theme.accent; break;
            case "new text": label.text = "Music and effects"; break;
            case "new text, then a new colour":
                label.text = "Music and effects";
                scene.root.Layout();
                Frames();
                label.color = Theme.accent;
                break;
            case "a new colour and back":
                label.color = Theme.accent;
                Frames();
                label.color = Theme.text;
                break;
        }
        scene.root.Layout();
        var (changed, _) = Picture(d => label.Draw(d), runs: true);
        scene.root.screens.Remove(label);
        var fresh = scene.Show(new Label(text, Theme.body) { color = accent ? Theme.accent : Theme.text }.Place(Anchor.TopLeft, 20, 30, 400, 40));
        var (expected, _) = Picture(d => fresh.Draw(d), runs: true);

        var (ink, differing, _) = Compare(expected, changed);
        ink.ShouldBeGreaterThan(100, "the label is in the picture");
        differing.ShouldBe(0);
    }

    [Fact]
    public void A_run_is_painted_on_its_second_sight_and_again_only_when_its_glyphs_change()
    {
        var face = Fonts.Get(Theme.label);
        var list = new DrawList();
        var painted = 0;
        void Frame(string text, Vector2 at, Color color, float alpha = 1)
        {
            list.Clear();
            list.alpha = alpha;
            list.Text(face, text, at, color);
            list.Submit();
            Rlgl.DrawRenderBatchActive();
            painted = face.runs!.painted;
        }

        Frame("Game sounds", new Vector2(30, 40), Theme.text);
        var before = painted;
        // The text itself counts one, and each quad one.
        list.primitiveCount.ShouldBe(11, "first sight: glyph by glyph (10 glyphs, the space draws nothing)");
        Frame("Game sounds", new Vector2(30, 40), Theme.text);
        (painted - before, list.primitiveCount).ShouldBe((1, 2), "seen again: painted, one quad");

        // Neither a new place (on or off the pixel grid), a new colour nor a fade paints it again.
        Frame("Game sounds", new Vector2(81.6f, 300.2f), Theme.text);
        Frame("Game sounds", new Vector2(30, 40), Theme.accent);
        Frame("Game sounds", new Vector2(30, 40), Theme.text, alpha: 0.3f);
        (painted - before, list.primitiveCount).ShouldBe((1, 2));

        Frame("Game sound", new Vector2(30, 40), Theme.text);
        (painted - before, list.primitiveCount).ShouldBe((1, 10), "new glyphs: first sight again");
        Frame("Game sound", new Vector2(30, 40), Theme.text);
        (painted - before, list.primitiveCount).ShouldBe((2, 2));
        Frame("Game sounds", new Vector2(30, 40), Theme.text);
        (painted - before, list.primitiveCount).ShouldBe((2, 2), "the first text is still held");
    }

    [Fact]
    public void A_full_cache_empties_the_shelves_used_least_recently_and_never_one_the_last_frames_need()
    {
        // Fifty lines of over a third of the region's width: two a shelf, more than the region holds. A fresh face, whose shelves hold nothing else.
        Fonts.Reset();
        var face = Fonts.Get(Theme.body);
        var lines = Enumerable.Range(0, 50).Select(i => $"Line {i:D2} of a list of many lines").ToArray();
        var regionWidth = Math.Max(face.atlasWidth, FontFace.runRegionWidth);
        face.Measure(lines[0]).ShouldBeInRange(regionWidth / 3f, regionWidth / 2f - 2);
        var shelves = FontFace.runRegionHeight / (int)face.lineHeight;
        lines.Length.ShouldBeGreaterThan(2 * shelves);
        void All(DrawList d)
        {
            for (var i = 0; i < lines.Length; i++)
            {
                d.Text(face, lines[i], new Vector2(10, 10 + i * 18.5f), Theme.text);
            }
        }

        var (glyphs, _) = Picture(All, runs: false);
        var evictedBefore = face.runs!.evicted;
        var (cached, quads) = Picture(All, runs: true);
        var (ink, differing, worst) = Compare(glyphs, cached);
        ink.ShouldBeGreaterThan(5000);
        worst.ShouldBeLessThanOrEqualTo(2, "the lines that found no room are drawn glyph by glyph, the others from their tiles");
        differing.ShouldBeLessThanOrEqualTo(ink / 50);
        quads.ShouldBeGreaterThan(2 * lines.Length, "some lines found no room");
        face.runs.evicted.ShouldBe(evictedBefore, "every shelf held a line of the same drawing");
        var held = face.runs.held;
        held.ShouldBeLessThan(40, "the last ten lines are not held");

        // Half the lines in each of two layers, frame after frame: the second must not empty the
        // first one's shelves (nor the first the second's in the next frame), painting every frame.
        var layers = new[] { new DrawList(), new DrawList() };
        var painted = 0;
        for (var frame = 0; frame < 6; frame++)
        {
            if (frame == 3)
            {
                painted = face.runs.painted;
                evictedBefore = face.runs.evicted;
            }
            Raylib.BeginDrawing();
            for (var layer = 0; layer < 2; layer++)
            {
                layers[layer].Clear();
                for (var i = layer * 25; i < layer * 25 + 25; i++)
                {
                    layers[layer].Text(face, lines[i], new Vector2(10, 10 + i * 18.5f), Theme.text);
                }
                layers[layer].Submit();
            }
            Raylib.EndDrawing();
        }
        (face.runs.painted, face.runs.evicted).ShouldBe((painted, evictedBefore), "frame after frame: no tile painted over another");

        // The held lines but the first two drawn once more: the shelf of lines 0 and 1 is now the one used least recently.
        Picture(d =>
        {
            for (var i = 2; i < held; i++)
            {
                d.Text(face, lines[i], new Vector2(10, 10 + i * 18.5f), Theme.text);
            }
        }, runs: true);

        face.runs.evicted.ShouldBe(evictedBefore, "nothing emptied while the held lines were drawn again");
        for (var i = 0; i < 3; i++)
        {
            Picture(_ => { }, runs: true); // frames without the list: its shelves are no longer in use
        }

        // The last lines alone: room is made for them by emptying shelves of earlier lines.
        void Last(DrawList d)
        {
            for (var i = 40; i < lines.Length; i++)
            {
                d.Text(face, lines[i], new Vector2(10, 10 + i * 18.5f), Theme.text);
            }
        }
        var (lastGlyphs, _) = Picture(Last, runs: false);
        var (lastCached, lastQuads) = Picture(Last, runs: true);
        lastQuads.ShouldBe(20, "every line one quad (and one for the text itself)");
        face.runs.evicted.ShouldBeGreaterThan(evictedBefore);
        var last = Compare(lastGlyphs, lastCached);
        last.differing.ShouldBeLessThanOrEqualTo(last.ink / 50);

        // The first line's shelf was used least recently: it was emptied, and its line is new again.
        var first = new DrawList();
        first.Text(face, lines[0], new Vector2(10, 10), Theme.text);
        first.primitiveCount.ShouldBeGreaterThan(1);
    }

    [Fact]
    public void The_cache_goes_with_the_faces_and_a_new_window_gets_its_own()
    {
        Fonts.Reset();
        var face = Fonts.Get(Theme.caption);
        Picture(d => d.Text(face, "kickers@briskfield.cz", new Vector2(20, 30), Theme.text), runs: true);
        face.runs.ShouldNotBeNull().held.ShouldBe(1);
        Fonts.Reset();
        face.runs.ShouldBeNull("the face's texture, cached runs and all, is released with it");

        Raylib.CloseWindow();
        Open();
        var (glyphs, _) = Picture(d => d.Text(Fonts.Get(Theme.caption), "kickers@briskfield.cz", new Vector2(20, 30), Theme.text), runs: false);
        var (cached, quads) = Picture(d => d.Text(Fonts.Get(Theme.caption), "kickers@briskfield.cz", new Vector2(20, 30), Theme.text), runs: true);
        quads.ShouldBe(2, "the text and its one quad");
        var (ink, differing, _) = Compare(glyphs, cached);
        ink.ShouldBeGreaterThan(50);
        differing.ShouldBeLessThanOrEqualTo(ink / 50);
    }

    /// <summary>A few frames of <paramref name="draw"/>'s list on the background (a run is cached on its second sight); the last one's pixels and primitives.</summary>
    [Fact]
    public void A_face_atlas_is_one_channel_of_coverage_that_draws_as_its_tint_over_what_lies_below()
    {
        var face = Fonts.Get(Theme.headline, bold: true);
        var texture = face.texture;
        texture.Id.ShouldNotBe(0u);
        texture.Format.ShouldBe(PixelFormat.UncompressedGrayscale, "one byte a texel in the driver too");
        var tint = new Color(250, 190, 40, 255);
        Image screen = default;
        for (var frame = 0; frame < 2; frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Theme.background);
            Raylib.DrawTexture(texture, 0, 0, tint);
            Rlgl.DrawRenderBatchActive();
            if (frame == 1)
            {
                screen = Raylib.LoadImageFromScreen();
            }
            Raylib.EndDrawing();
        }
        // Every texel of the glyphs (and of the empty run region below them) as alpha blending of
        // the tint by its coverage leaves it: white glyphs with coverage as alpha, nothing where none.
        var bg = Theme.background;
        int worst = 0, inked = 0;
        for (var y = 0; y < Math.Min(face.atlasHeight + FontFace.runRegionHeight, Height); y++)
        {
            for (var x = 0; x < Math.Min(Math.Max(face.atlasWidth, FontFace.runRegionWidth), Width); x++)
            {
                var a = y < face.atlasHeight && x < face.atlasWidth ? face.Coverage(x, y) / 255f : 0;
                inked += a == 1 ? 1 : 0;
                var seen = Raylib.GetImageColor(screen, x, y);
                worst = Math.Max(worst, Math.Abs(seen.R - (int)MathF.Round(tint.R * a + bg.R * (1 - a))));
                worst = Math.Max(worst, Math.Abs(seen.G - (int)MathF.Round(tint.G * a + bg.G * (1 - a))));
                worst = Math.Max(worst, Math.Abs(seen.B - (int)MathF.Round(tint.B * a + bg.B * (1 - a))));
            }
        }
        Raylib.UnloadImage(screen);
        inked.ShouldBeGreaterThan(1000);
        worst.ShouldBeLessThanOrEqualTo(2);
    }

    private static (Image picture, int primitives) Picture(Action<DrawList> draw, bool runs)
    {
        DrawList.textRuns = runs;
        try
        {
            var list = new DrawList();
            Image image = default;
            for (var frame = 0; frame < 3; frame++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Theme.background);
                list.Clear();
                draw(list);
                list.Submit();
                Rlgl.DrawRenderBatchActive();
                if (frame == 2)
                {
                    image = Raylib.LoadImageFromScreen();
                }
                Raylib.EndDrawing();
            }
            return (image, list.primitiveCount);
        }
        finally
        {
            DrawList.textRuns = true;
        }
    }

    /// <summary>Pixels of text in the first picture, pixels that differ, and the largest difference of a channel; unloads both.</summary>
    private static (int ink, int differing, int worst) Compare(Image expected, Image actual)
    {
        int ink = 0, differing = 0, worst = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var a = Raylib.GetImageColor(expected, x, y);
                var b = Raylib.GetImageColor(actual, x, y);
                var bg = Theme.background;
                ink += a.R != bg.R || a.G != bg.G || a.B != bg.B ? 1 : 0;
                var d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                differing += d > 0 ? 1 : 0;
                worst = Math.Max(worst, d);
            }
        }
        Raylib.UnloadImage(expected);
        Raylib.UnloadImage(actual);
        return (ink, differing, worst);
    }

    /// <summary>Lines of text as a label lays them out: pens at the tops of their line boxes, one colour.</summary>
    private static PlacedGlyph[] Place(FontFace face, string[] lines, Color color)
    {
        var glyphs = new List<PlacedGlyph>();
        for (var line = 0; line < lines.Length; line++)
        {
            var x = 0f;
            foreach (var rune in lines[line].EnumerateRunes())
            {
                glyphs.Add(new PlacedGlyph { codepoint = rune.Value, x = x, y = line * face.lineHeight, colors = new CornerColors(color) });
                x += face.Advance(rune.Value);
            }
        }
        return glyphs.ToArray();
    }
}
