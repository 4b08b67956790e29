using System.Numerics;
using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>
/// The splash "video", drawn rather than decoded: about three seconds in which a ball rolls in
/// across a floodlit pitch, the club crest rises behind it and the game's name fades in.
/// </summary>
public sealed class CrestAnimation : IVideoSource
{
    public string title = "BRISKFIELD";
    public string subtitle = "";

    public float duration => 3.2f;

    public void DrawFrame(DrawList draw, Rectangle area, float time)
    {
        var c = new Vector2(area.X + area.Width / 2, area.Y + area.Height * 0.42f);
        var unit = MathF.Min(area.Width, area.Height * 0.6f);

        // Pitch stripes and the centre circle.
        var stripes = 8;
        for (var i = 0; i < stripes; i++)
        {
            var shade = i % 2 == 0 ? new Color(14, 44, 40, 255) : new Color(12, 38, 36, 255);
            var h = area.Height / stripes;
            draw.FillRect(new Rectangle(area.X, area.Y + i * h, area.Width, MathF.Ceiling(h)), 0, shade);
        }
        var lines = Theme.Faded(Theme.text, 0.10f);
        draw.FillArc(c, unit * 0.36f, unit * 0.36f + 3, 0, 360, lines);
        draw.FillRect(new Rectangle(area.X, c.Y - 1.5f, area.Width, 3), 0, lines);

        // Floodlight glow growing in the first second.
        var glow = Ease(Clamp01(time / 1.0f));
        draw.FillCircle(c, unit * 0.5f * glow, Theme.Faded(Theme.primary, 0.10f));

        // The crest: a shield that rises and grows between 0.8 s and 1.8 s.
        var crest = Ease(Clamp01((time - 0.8f) / 1.0f));
        if (crest > 0)
        {
            var w = unit * 0.46f * (0.6f + 0.4f * crest);
            var h = w * 1.12f;
            var top = c.Y - h * 0.55f + (1 - crest) * 40;
            var a = crest;
            var body = new Rectangle(c.X - w / 2, top, w, h * 0.62f);
            draw.FillRect(Grow(body, 6), Theme.radiusLarge, Theme.Faded(Theme.accent, a));
            draw.FillTriangle(new Vector2(body.X - 6, body.Y + body.Height - 20), new Vector2(body.X + body.Width + 6, body.Y + body.Height - 20),
                new Vector2(c.X, top + h + 8), Theme.Faded(Theme.accent, a));
            draw.FillRect(body, Theme.radiusLarge, Theme.Faded(Theme.primary, a));
            draw.FillTriangle(new Vector2(body.X, body.Y + body.Height - 22), new Vector2(body.X + body.Width, body.Y + body.Height - 22),
                new Vector2(c.X, top + h), Theme.Faded(Theme.primary, a));
            // Two darker stripes across the shield.
            draw.FillRect(new Rectangle(c.X - w * 0.16f, top + 10, w * 0.32f, h * 0.62f), 0, Theme.Faded(Theme.primaryPressed, a));
        }

        // The ball rolls in from the left and settles on the crest between 0 and 1.3 s.
        var roll = Ease(Clamp01(time / 1.3f));
        var ballRadius = unit * 0.11f;
        var startX = area.X - ballRadius * 2;
        var ballX = startX + (c.X - startX) * roll;
        var bounce = MathF.Abs(MathF.Sin(roll * MathF.PI * 2.5f)) * (1 - roll) * unit * 0.25f;
        var ball = new Vector2(ballX, c.Y + unit * 0.02f - bounce);
        DrawBall(draw, ball, ballRadius, (ballX - startX) / ballRadius);

        // Title and subtitle fade in between 1.7 s and 2.5 s.
        var text = Ease(Clamp01((time - 1.7f) / 0.8f));
        if (text > 0)
        {
            // The largest size of the type scale at which the title fits the picture.
            var face = Fonts.Get(Theme.caption, bold: true);
            for (var i = Theme.typeScale.Length - 1; i >= 0; i--)
            {
                var candidate = Fonts.Get(Theme.typeScale[i], bold: true);
                if (candidate.Measure(title) <= area.Width * 0.86f)
                {
                    face = candidate;
                    break;
                }
            }
            var width = face.Measure(title);
            var y = c.Y + unit * 0.42f + (1 - text) * 16;
            draw.Text(face, title, new Vector2(MathF.Round(c.X - width / 2), MathF.Round(y)), Theme.Faded(Theme.text, text));
            if (subtitle.Length > 0)
            {
                var small = Fonts.Get(Theme.body);
                var sw = small.Measure(subtitle);
                draw.Text(small, subtitle, new Vector2(MathF.Round(c.X - sw / 2), MathF.Round(y + face.lineHeight + 4)), Theme.Faded(Theme.accent, text));
            }
        }
    }

    private static void DrawBall(DrawList draw, Vector2 center, float radius, float angle)
    {
        draw.FillCircle(center + new Vector2(0, radius * 0.9f), radius * 0.9f, Theme.Faded(Color.Black, 0.25f));
        draw.FillCircle(center, radius, new Color(246, 248, 252, 255));
        var patch = new Color(28, 36, 52, 255);
        // A central patch and five around it, turned by the roll.
        Pentagon(draw, center, radius * 0.34f, angle, patch);
        for (var i = 0; i < 5; i++)
        {
            var a = angle + i * MathF.Tau / 5;
            var p = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius * 0.78f;
            Pentagon(draw, p, radius * 0.2f, a + MathF.PI, patch);
        }
    }

    private static void Pentagon(DrawList draw, Vector2 center, float radius, float angle, Color color)
    {
        for (var i = 0; i < 5; i++)
        {
            var a0 = angle + i * MathF.Tau / 5;
            var a1 = angle + (i + 1) * MathF.Tau / 5;
            draw.FillTriangle(center, center + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius,
                center + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius, color);
        }
    }

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private static float Clamp01(float v) => Math.Clamp(v, 0, 1);

    private static float Ease(float t) => 1 - MathF.Pow(1 - t, 3);
}
