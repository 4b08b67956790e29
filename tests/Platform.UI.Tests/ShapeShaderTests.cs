/*
 * Draws the same shapes with the shape shader off and on and compares the pixels read back from a
 * real window. Draw issues a shape by name, Picture renders it and returns the top-left cell, and
 * the helpers at the end judge colours and distances. Curved shapes may differ only near the
 * polygons' edges, while plain ones must match exactly. The window comes from the class fixture
 * and is shared, and so is the static shader switch, which Picture turns back on after each frame.
 */
using System.Numerics;
using BriskWrapper.Platform.UI;
using Raylib_cs;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

/// <summary>
/// The shape shader in a real window (Mesa's software GL under Xvfb, where the window has no
/// multisampling): its one-quad shapes cover the pixels Raylib's polygons cover, apart from the
/// antialiased pixels along their edges; what stays a polygon is drawn exactly as before.
/// </summary>
public sealed class ShapeShaderTests : IClassFixture<ShapeShaderTests.Window>
{
    /// <summary>
    /// Side in pixels of the square that is read back; a shape has to lie inside it to be compared
    /// whole.
    /// </summary>
    private const int Cell = 160;
    /// <summary>
    /// The largest difference per colour channel that still counts as the same colour.
    /// </summary>
    private const int Tolerance = 6;
    private static readonly Color _green = Theme.primary;

    /// <summary>One window for the class: opening and closing one per test is slow and strains the GL stack.</summary>
    public sealed class Window : IDisposable
    {
        public Window()
        {
            Environment.GetEnvironmentVariable("DISPLAY").ShouldNotBeNullOrEmpty("the window tests need an X display (scripts/test.sh starts Xvfb)");
            Open();
        }

        public void Dispose()
        {
            ShapeShader.enabled = true;
            Raylib.CloseWindow();
        }
    }

    public static TheoryData<string> curved => new()
    {
        "rounded fill",
        "pill off the pixel grid",
        "circle off the pixel grid",
        "rounded outline",
        "full ring",
        "translucent outline",
        "fill under its outline",
    };

    /// <summary>
    /// Shapes without a curve of their own, and the partial arc: a sector of 30 to 140 degrees
    /// belongs here, while the full ring is among the curved ones.
    /// </summary>
    public static TheoryData<string> plain => new()
    {
        "square fill",
        "triangle",
        "arc sector",
        "square outline",
        "gradient quad",
    };

    /// <summary>
    /// The names must match those in the two lists above; an unknown one throws, so a misspelt case
    /// cannot pass as an empty picture.
    /// </summary>
    private static void Draw(string shape, DrawList d)
    {
        switch (shape)
        {
            case "rounded fill": d.FillRect(new Rectangle(20, 50, 120, 52), Theme.radius, _green); break;
            case "pill off the pixel grid": d.FillRect(new Rectangle(40.5f, 60.25f, 60, 34), 17, _green); break;
            case "circle off the pixel grid": d.FillCircle(new Vector2(80.5f, 81.5f), 13, _green); break;
            case "rounded outline": d.Outline(new Rectangle(20, 50, 120, 52), Theme.radius, 1.5f, Theme.outlineStrong); break;
            case "full ring": d.FillArc(new Vector2(80, 80), 18, 24, 0, 360, _green); break;
            case "translucent outline": d.Outline(new Rectangle(30, 40, 100, 70), Theme.radiusSmall, 2, Theme.Faded(Theme.accent, 0.5f)); break;
            case "fill under its outline":
                d.FillRect(new Rectangle(50, 60, 60, 34), 17, _green);
                d.Outline(new Rectangle(50, 60, 60, 34), 17, 1.5f, _green);
                break;
            case "square fill": d.FillRect(new Rectangle(20.5f, 40.5f, 100, 60), 0, _green); break;
            case "triangle": d.FillTriangle(new Vector2(40, 100), new Vector2(120, 100), new Vector2(80, 40), _green); break;
            case "arc sector": d.FillArc(new Vector2(80, 80), 18, 24, 30, 140, _green); break;
            case "square outline": d.Outline(new Rectangle(30, 40, 100, 70), 0, 2, Theme.outlineStrong); break;
            case "gradient quad": d.ColoredQuad(new Rectangle(30, 40, 100, 70), new CornerColors(_green, Theme.accent, Theme.outline, Theme.text)); break;
            default: throw new ArgumentOutOfRangeException(nameof(shape), shape, null);
        }
    }

    [Theory]
    [MemberData(nameof(curved))]
    public void A_curved_shape_covers_the_polygons_pixels_but_for_antialiasing_along_its_edge(string shape)
    {
        var polygons = Picture(d => Draw(shape, d), shader: false);
        var quads = Picture(d => Draw(shape, d), shader: true);

        var strayed = new List<string>();
        var shaded = 0;
        // The outermost pixels are skipped because Between reads the four neighbours, which would
        // fall outside the array there.
        for (var y = 1; y < Cell - 1; y++)
        {
            for (var x = 1; x < Cell - 1; x++)
            {
                if (Differ(polygons[x, y], quads[x, y]) && !NearEdge(polygons, x, y))
                {
                    strayed.Add($"({x},{y}) {Text(quads[x, y])} against {Text(polygons[x, y])}");
                }
                // A pixel counts when the shader's colour is a blend of two colours that the
                // polygons show around it. Without this count the test would also pass if the
                // shader were never used.
                shaded += Between(quads[x, y], polygons, x, y) ? 1 : 0;
            }
        }
        strayed.Count.ShouldBe(0, "away from the polygons' edges the pixels must be the same: " + string.Join(", ", strayed.Take(12)));
        shaded.ShouldBeGreaterThan(0, "the shader antialiases the curve");
    }

    [Theory]
    [MemberData(nameof(plain))]
    public void What_stays_a_polygon_is_drawn_exactly_as_without_the_shader(string shape)
    {
        var polygons = Picture(d => Draw(shape, d), shader: false);
        var mixed = Picture(d =>
        {
            // A rounded shape elsewhere in the batch, so the shader is bound while this is drawn.
            d.FillCircle(new Vector2(150, 10), 6, Theme.accent);
            Draw(shape, d);
        }, shader: true);

        for (var y = 0; y < Cell; y++)
        {
            // The circle at x 150 with radius 6 begins at 144, so stopping before 140 leaves it
            // out, and the shapes under test end by then.
            for (var x = 0; x < 140; x++)
            {
                // Compared without the tolerance: a difference of 1 in a channel fails.
                Same(mixed[x, y], polygons[x, y]).ShouldBeTrue($"({x},{y}): {Text(mixed[x, y])} against {Text(polygons[x, y])}");
            }
        }
        Differ(mixed[150, 10], Theme.accent).ShouldBeFalse("the circle beside it is drawn by the shader");
    }

    [Fact]
    public void A_fill_and_its_opaque_outline_of_one_colour_leave_no_seam_between_them()
    {
        // Each edge antialiased on its own would let the background through where they meet.
        var rect = new Rectangle(50, 60, 60, 34);
        // The rectangle, this thickness and the radius of 17 below repeat the numbers in Draw and
        // must change together with them.
        const float thickness = 1.5f;
        var picture = Picture(d => Draw("fill under its outline", d), shader: true);
        var half = new Vector2(rect.Width / 2, rect.Height / 2);
        var center = new Vector2(rect.X, rect.Y) + half;
        var checkedPixels = 0;
        for (var y = 0; y < Cell; y++)
        {
            for (var x = 0; x < Cell; x++)
            {
                // Taken at the pixel's centre: negative inside the fill, 0 on its edge, positive
                // outside.
                var d = Distance(new Vector2(x + 0.5f, y + 0.5f) - center, half, 17);
                // The limit is 1.5 - 0.75 = 0.75 px beyond the fill's edge. That takes in the
                // meeting line of fill and outline but leaves out the outer rim, where blending
                // with the background is expected.
                if (d <= thickness - 0.75f)
                {
                    checkedPixels++;
                    Differ(picture[x, y], _green).ShouldBeFalse($"({x},{y}) at {d:F2} px from the edge is {Text(picture[x, y])}");
                }
            }
        }
        // The fill alone covers about 26 * 34 + 3.14 * 17 * 17, roughly 1790 pixels, so a lower
        // count would mean the loop missed the shape.
        checkedPixels.ShouldBeGreaterThan(1500);
    }

    [Fact]
    public void A_window_opened_after_another_closed_gets_its_own_program()
    {
        for (var window = 0; window < 2; window++)
        {
            if (window > 0)
            {
                // The first round uses the fixture's window. The second replaces it, and the
                // fixture later closes the replacement, so one window must be open when this test
                // ends.
                Raylib.CloseWindow();
                Open();
            }
            var picture = Picture(d => Draw("circle off the pixel grid", d), shader: true);
            Differ(picture[80, 81], _green).ShouldBeFalse($"window {window}: the circle is drawn");
            // The circle's left edge is at 80.5 - 13 = 67.5, the centre of pixel 67, so the last
            // of the columns 60 to 67 is about half covered.
            var edge = Enumerable.Range(60, 8).Select(x => picture[x, 81]).ToList();
            edge.Any(c => Differ(c, _green) && Differ(c, Theme.background)).ShouldBeTrue($"window {window}: its edge is antialiased by the shader");
        }
    }

    private static void Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning); // the window library's failure to open the display must show
        // Config flags are read when the window is created, so they come before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "shape-shader-test-" + Environment.ProcessId);
    }

    /// <summary>The top-left cell of a frame with <paramref name="draw"/>'s list on the background.</summary>
    private static Color[,] Picture(Action<DrawList> draw, bool shader)
    {
        ShapeShader.enabled = shader;
        try
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Theme.background);
            var list = new DrawList();
            draw(list);
            list.Submit();
            // Raylib gathers draw calls in a batch; it is flushed here so that the picture is
            // complete, and read before EndDrawing swaps the buffers.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            var cell = new Color[Cell, Cell];
            for (var y = 0; y < Cell; y++)
            {
                for (var x = 0; x < Cell; x++)
                {
                    cell[x, y] = Raylib.GetImageColor(image, x, y);
                }
            }
            Raylib.UnloadImage(image);
            return cell;
        }
        finally
        {
            ShapeShader.enabled = true;
        }
    }

    /// <summary>Within a pixel of one where the polygons' picture changes from a neighbour.</summary>
    private static bool NearEdge(Color[,] p, int x, int y)
    {
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                int px = x + dx, py = y + dy;
                // The test below reads one pixel further on each side, so a position on the cell's
                // border, such as 159, is passed over.
                if (px <= 0 || py <= 0 || px >= Cell - 1 || py >= Cell - 1)
                {
                    continue;
                }
                var c = p[px, py];
                if (Differ(c, p[px - 1, py]) || Differ(c, p[px + 1, py]) || Differ(c, p[px, py - 1]) || Differ(c, p[px, py + 1]))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>A colour strictly between two colours of the polygons' picture around it: an antialiased pixel.</summary>
    private static bool Between(Color c, Color[,] p, int x, int y)
    {
        // The pixel itself and its four direct neighbours; each pair of them that differs is tried
        // as the two ends of a blend.
        var around = new[] { p[x, y], p[x - 1, y], p[x + 1, y], p[x, y - 1], p[x, y + 1] };
        foreach (var a in around)
        {
            foreach (var b in around)
            {
                // The colour must differ from both ends, so plain fill and plain background do not
                // count.
                if (Differ(a, b) && Differ(c, a) && Differ(c, b) && InBox(c.R, a.R, b.R) && InBox(c.G, a.G, b.G) && InBox(c.B, a.B, b.B))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>
    /// The range is widened by the tolerance at both ends: for 10 and 50 it accepts 4 to 56.
    /// </summary>
    private static bool InBox(int v, int a, int b) => v >= Math.Min(a, b) - Tolerance && v <= Math.Max(a, b) + Tolerance;

    /// <summary>
    /// Signed distance from a point, relative to the centre, to the edge of a rounded rectangle.
    /// With half (30, 17) and radius 17, the point (30, 0) gives q = (17, 0) and 17 + 0 - 17 = 0,
    /// on the edge. The centre gives q = (-13, 0) and 0 + 0 - 17 = -17.
    /// </summary>
    private static float Distance(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>
    /// One channel beyond the tolerance is enough, and a difference of exactly 6 is still the same
    /// colour. Alpha is not compared.
    /// </summary>
    private static bool Differ(Color a, Color b) =>
        Math.Abs(a.R - b.R) > Tolerance || Math.Abs(a.G - b.G) > Tolerance || Math.Abs(a.B - b.B) > Tolerance;

    private static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B;

    private static string Text(Color c) => $"({c.R},{c.G},{c.B})";
}
