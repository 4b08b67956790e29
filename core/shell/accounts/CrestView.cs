using System.Numerics;
using BriskWrapper.Platform.UI;
using Raylib_cs;

namespace BriskWrapperCore;

/// <summary>
/// The club crest of the game, drawn from shapes: an amber-rimmed green shield with a pale
/// centre stripe, a ball in its heart and three stars over it, scaled to fit the widget.
/// </summary>
public sealed class CrestView : Widget
{
    private static readonly Color _ballDark = new(24, 30, 44, 255);

    protected override void OnDraw(DrawList draw)
    {
        var r = rect;
        // The shield is 1 wide and 1.2 high; fit it to the rectangle and centre it.
        var w = MathF.Min(r.Width, r.Height / 1.2f);
        if (w <= 8)
        {
            return;
        }
        var h = w * 1.2f;
        var left = r.X + (r.Width - w) / 2;
        var top = r.Y + (r.Height - h) / 2;
        var cx = left + w / 2;

        // Soft floodlight glow behind the crest.
        draw.FillCircle(new Vector2(cx, top + h * 0.5f), w * 0.78f, Theme.Faded(Theme.primary, 0.07f));
        draw.FillCircle(new Vector2(cx, top + h * 0.5f), w * 0.62f, Theme.Faded(Theme.primary, 0.08f));

        var starBand = h * 0.16f;
        Shield(draw, left, top + starBand, w, h - starBand, 0, Theme.accent);
        Shield(draw, left, top + starBand, w, h - starBand, w * 0.045f, Theme.primary);

        // A darker centre stripe from the top of the shield down into its point.
        var inset = w * 0.045f;
        var shieldTop = top + starBand;
        var shieldHeight = h - starBand;
        var bodyEnd = shieldTop + shieldHeight * 0.58f;
        var tip = shieldTop + shieldHeight - inset * 1.6f;
        var half = w * 0.13f;
        draw.FillRect(new Rectangle(cx - half, shieldTop + inset, half * 2, bodyEnd - shieldTop - inset), 0, Theme.primaryPressed);
        var stripeTip = tip - inset * 2;
        draw.FillTriangle(new Vector2(cx - half, bodyEnd - 1), new Vector2(cx + half, bodyEnd - 1), new Vector2(cx, stripeTip), Theme.primaryPressed);

        // The ball at the heart of the shield: a centre pentagon and five patches at its rim.
        var ball = new Vector2(cx, shieldTop + shieldHeight * 0.45f);
        var radius = w * 0.2f;
        draw.FillCircle(ball + new Vector2(0, radius * 0.12f), radius, Theme.Faded(Color.Black, 0.35f));
        draw.FillCircle(ball, radius, Theme.text);
        Polygon(draw, ball, radius * 0.36f, -90, _ballDark);
        for (var i = 0; i < 5; i++)
        {
            var angle = -90 + 36 + i * 72;
            var a = Direction(angle - 17) * radius * 0.97f;
            var b = Direction(angle + 17) * radius * 0.97f;
            var inner = Direction(angle) * radius * 0.66f;
            draw.FillTriangle(ball + a, ball + b, ball + inner, _ballDark);
            draw.FillTriangle(ball + a, ball + b, ball + Direction(angle) * radius * 0.99f, _ballDark);
        }

        // Three stars above the shield, the middle one larger.
        Star(draw, new Vector2(cx, top + starBand * 0.42f), starBand * 0.5f, Theme.accent);
        Star(draw, new Vector2(cx - w * 0.22f, top + starBand * 0.62f), starBand * 0.34f, Theme.accent);
        Star(draw, new Vector2(cx + w * 0.22f, top + starBand * 0.62f), starBand * 0.34f, Theme.accent);
    }

    /// <summary>A shield: a body with rounded top corners that ends in a point, shrunk by <paramref name="inset"/>.</summary>
    private static void Shield(DrawList draw, float left, float top, float width, float height, float inset, Color color)
    {
        var x = left + inset;
        var y = top + inset;
        var w = width - inset * 2;
        var body = height * 0.58f - inset;
        var tip = top + height - inset * 1.6f;
        draw.FillRect(new Rectangle(x, y, w, body), w * 0.16f, color);
        // Square lower corners so the body meets the point without notches.
        draw.FillRect(new Rectangle(x, y + body * 0.5f, w, body * 0.5f), 0, color);
        draw.FillTriangle(new Vector2(x, y + body - 1), new Vector2(x + w, y + body - 1), new Vector2(x + w / 2, tip), color);
        // Fill out the sides so the lower part curves rather than runs straight to the point.
        draw.FillTriangle(new Vector2(x, y + body - 1), new Vector2(x + w * 0.5f, tip), new Vector2(x + w * 0.12f, y + body + (tip - y - body) * 0.45f), color);
        draw.FillTriangle(new Vector2(x + w, y + body - 1), new Vector2(x + w * 0.5f, tip), new Vector2(x + w * 0.88f, y + body + (tip - y - body) * 0.45f), color);
    }

    private static Vector2 Direction(float degrees) =>
        new(MathF.Cos(degrees * MathF.PI / 180), MathF.Sin(degrees * MathF.PI / 180));

    /// <summary>A regular pentagon of circumradius <paramref name="r"/>, one corner at <paramref name="startDegrees"/>.</summary>
    private static void Polygon(DrawList draw, Vector2 c, float r, float startDegrees, Color color)
    {
        for (var i = 0; i < 5; i++)
        {
            draw.FillTriangle(c, c + Direction(startDegrees + i * 72) * r, c + Direction(startDegrees + (i + 1) * 72) * r, color);
        }
    }

    /// <summary>A five-pointed star of outer radius <paramref name="r"/>.</summary>
    private static void Star(DrawList draw, Vector2 c, float r, Color color)
    {
        var inner = r * 0.42f;
        Span<Vector2> points = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var angle = (-90 + i * 36) * MathF.PI / 180;
            points[i] = c + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (i % 2 == 0 ? r : inner);
        }
        for (var i = 0; i < 10; i++)
        {
            draw.FillTriangle(c, points[i], points[(i + 1) % 10], color);
        }
    }
}
