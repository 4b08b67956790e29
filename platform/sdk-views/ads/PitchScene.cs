/*
 * Draws one frame of the ad's animation from the playback's progress alone, keeping no state
 * between frames, so the same inputs give the same picture. Draw splits the area into a field and
 * a sponsor board, then paints from back to front: grass, lines, goal, keeper, ball, board and the
 * closing banner. Two clocks drive it: the fraction f, from 0 to 1, moves the ball and the
 * keeper's dive, while the running time t drives the keeper's sway and the scrolling board.
 * DrawGoal returns the goal's rectangle, which the keeper and the ball are placed by, so it has to
 * run before them.
 */
using System.Numerics;
using Raylib_cs;

namespace BriskWrapper.Platform.Sdk.Views;

/// <summary>
/// The ad's "video": a pitch seen from above, a ball dribbled up to the goal while the keeper
/// moves across it, and the sponsor's board scrolling along the touchline. The ball reaches the
/// net when the video ends.
/// </summary>
internal static class PitchScene
{
    private static readonly Color _grassLight = new(74, 160, 76, 255);
    private static readonly Color _grassDark = new(62, 142, 66, 255);
    private static readonly Color _line = new(236, 244, 236, 255);

    public static void Draw(Rectangle area, float t, AdPlayback playback, Font font)
    {
        // A duration of zero or less shows the final frame; the clamp keeps the ball from
        // overshooting the goal.
        var f = playback.duration <= 0 ? 1f : Math.Clamp((float)(playback.elapsed / playback.duration), 0f, 1f);
        // Clipping is needed because the last grass stripe and the board's text run past the area.
        // It must be ended below, or later drawing in the window would be cut off too.
        Raylib.BeginScissorMode((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height);
        DrawGrass(area);
        var board = new Rectangle(area.X, area.Y + area.Height - area.Height * 0.09f, area.Width, area.Height * 0.09f);
        // For an area 300 high at y 0, the board covers 273 to 300 and the field 15 to 264; the 15
        // above the field leave room for the goal, which stands outside its top line.
        var field = new Rectangle(area.X + area.Width * 0.06f, area.Y + area.Height * 0.05f,
            area.Width * 0.88f, board.Y - area.Y - area.Height * 0.08f);
        DrawLines(field);
        var goal = DrawGoal(field);
        DrawKeeper(field, goal, t, f);
        DrawBall(field, goal, f);
        DrawBoard(board, t, playback.sponsorName, font);
        if (playback.videoEnded)
        {
            var center = new Vector2(area.X + area.Width / 2, area.Y + area.Height * 0.42f);
            Raylib.DrawRectangleRounded(new Rectangle(center.X - area.Width * 0.3f, center.Y - area.Width * 0.09f,
                area.Width * 0.6f, area.Width * 0.18f), 0.4f, 12, new Color(10, 14, 24, 200));
            Text.Centered(font, "GOAL!", center, area.Width * 0.12f, new Color(250, 190, 40, 255));
        }
        Raylib.EndScissorMode();
        Raylib.DrawRectangleLinesEx(area, 2, new Color(40, 48, 66, 255));
    }

    private static void DrawGrass(Rectangle area)
    {
        const int stripes = 10;
        var stripe = area.Height / stripes;
        for (var i = 0; i < stripes; i++)
        {
            // Each stripe is one pixel taller than its share so that fractional heights leave no
            // gaps; the next stripe covers the excess.
            Raylib.DrawRectangleRec(new Rectangle(area.X, area.Y + i * stripe, area.Width, stripe + 1),
                i % 2 == 0 ? _grassLight : _grassDark);
        }
    }

    private static void DrawLines(Rectangle field)
    {
        Raylib.DrawRectangleLinesEx(field, 3, _line);
        var midY = field.Y + field.Height * 0.62f;
        Raylib.DrawLineEx(new Vector2(field.X, midY), new Vector2(field.X + field.Width, midY), 3, _line);
        var center = new Vector2(field.X + field.Width / 2, midY);
        Raylib.DrawRing(center, field.Width * 0.16f - 3, field.Width * 0.16f, 0, 360, 64, _line);
        Raylib.DrawCircleV(center, 5, _line);
        // Both boxes are centred on the field's width and hang from its top edge, the goal side;
        // the spot at 0.14 of the height falls between their lower lines at 0.08 and 0.2.
        var box = new Rectangle(field.X + field.Width * 0.2f, field.Y, field.Width * 0.6f, field.Height * 0.2f);
        Raylib.DrawRectangleLinesEx(box, 3, _line);
        var small = new Rectangle(field.X + field.Width * 0.36f, field.Y, field.Width * 0.28f, field.Height * 0.08f);
        Raylib.DrawRectangleLinesEx(small, 3, _line);
        Raylib.DrawCircleV(new Vector2(center.X, field.Y + field.Height * 0.14f), 4, _line);
    }

    private static Rectangle DrawGoal(Rectangle field)
    {
        // The goal's lower edge is the field's top line, and its middle is the field's middle (0.4
        // plus half of 0.2).
        var goal = new Rectangle(field.X + field.Width * 0.4f, field.Y - field.Height * 0.035f, field.Width * 0.2f, field.Height * 0.035f);
        Raylib.DrawRectangleRec(goal, new Color(220, 228, 220, 120));
        for (var x = goal.X; x <= goal.X + goal.Width; x += 8)
        {
            Raylib.DrawLineEx(new Vector2(x, goal.Y), new Vector2(x, goal.Y + goal.Height), 1, new Color(255, 255, 255, 150));
        }
        Raylib.DrawRectangleLinesEx(goal, 3, Color.White);
        return goal;
    }

    private static void DrawKeeper(Rectangle field, Rectangle goal, float t, float f)
    {
        var sway = MathF.Sin(t * 2.6f) * goal.Width * 0.45f;
        // The dive starts in the last tenth of the video and goes left, away from the ball, which
        // ends right of the goal's centre. At f = 0.95 it is 0.3 of the goal's width, at the end
        // 0.6, added to the sway.
        var dive = f > 0.9f ? (f - 0.9f) * 10f * goal.Width * 0.6f : 0f;
        var center = new Vector2(goal.X + goal.Width / 2 + sway - dive, field.Y + field.Height * 0.04f);
        var size = field.Width * 0.045f;
        Raylib.DrawRectangleRounded(new Rectangle(center.X - size, center.Y - size * 0.45f, size * 2, size * 0.9f), 0.6f, 8,
            new Color(220, 60, 60, 255));
        Raylib.DrawCircleV(center, size * 0.45f, new Color(240, 200, 160, 255));
    }

    private static void DrawBall(Rectangle field, Rectangle goal, float f)
    {
        var start = new Vector2(field.X + field.Width * 0.5f, field.Y + field.Height * 0.9f);
        var end = new Vector2(goal.X + goal.Width * 0.7f, goal.Y + goal.Height * 0.5f);
        // Smoothstep easing: the ball starts and stops gently, with 0.25 giving about 0.16 and 0.5
        // giving 0.5.
        var eased = f * f * (3 - 2 * f);
        // One and a half sideways swings that shrink as f grows: 0.15 of the field's width to the
        // right at f = 1/6, 0.09 to the left at f = 0.5. The offset is zero at f = 1, so the ball
        // ends exactly at its target.
        var weave = MathF.Sin(f * MathF.PI * 3) * field.Width * 0.18f * (1 - f);
        var position = Vector2.Lerp(start, end, eased) + new Vector2(weave, 0);
        var radius = field.Width * 0.04f;
        Raylib.DrawCircleV(position + new Vector2(radius * 0.35f, radius * 0.45f), radius, new Color(0, 0, 0, 70));
        Raylib.DrawCircleV(position, radius, Color.White);
        // The spin follows the eased progress, so it slows down with the ball; the whole run makes
        // 900 degrees, or two and a half turns.
        var rotation = eased * 900f;
        var ink = new Color(30, 34, 44, 255);
        Raylib.DrawPoly(position, 5, radius * 0.34f, rotation, ink);
        for (var i = 0; i < 5; i++)
        {
            // The pentagon's corners lie 72 degrees apart from the rotation angle, so adding 36
            // puts each dot opposite the middle of a side.
            var angle = (rotation + 36 + i * 72) * MathF.PI / 180f;
            var patch = position + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius * 0.66f;
            Raylib.DrawCircleV(patch, radius * 0.18f, ink);
        }
        Raylib.DrawCircleLinesV(position, radius, new Color(60, 60, 70, 255));
    }

    private static void DrawBoard(Rectangle board, float t, string sponsor, Font font)
    {
        Raylib.DrawRectangleRec(board, new Color(18, 30, 70, 255));
        Raylib.DrawRectangleRec(board with { Height = 3 }, new Color(250, 190, 40, 255));
        var size = board.Height * 0.55f;
        var label = sponsor.ToUpperInvariant() + "   *   ";
        var step = Raylib.MeasureTextEx(font, label, size, 0).X;
        // The width is both the divisor and the loop's increment below, so it has to be positive.
        if (step <= 0)
        {
            return;
        }
        // The text moves left 60 pixels per unit of t and wraps after one label. With a label 250
        // wide and t = 5, 300 % 250 starts the first copy 50 pixels left of the board; the wrap is
        // not seen because the copies are identical.
        var offset = (t * 60f) % step;
        for (var x = board.X - offset; x < board.X + board.Width; x += step)
        {
            Text.Left(font, label, new Vector2(x, board.Y + board.Height / 2 + 1), size, Color.White);
        }
    }
}
