/*
 * Paints the rating prompt and turns clicks on it into calls on the ReviewSheet. The class keeps
 * only its font between calls: Draw takes the rating, the rectangles and the pointer afresh each
 * time, and Click asks the layout's Hit what lies under the two points. Both need a layout built
 * for the current window size, or clicks land beside what is painted. Shapes drawn later cover
 * earlier ones, so the order of the calls in Draw matters.
 */
using System.Numerics;
using Raylib_cs;

namespace BriskWrapper.Platform.Sdk.Views;

/// <summary>Draws the review sheet: a dimmed window and a white panel with the app, five stars and two buttons.</summary>
internal static class ReviewSheetView
{
    private static readonly Color _starOn = new(251, 188, 4, 255);
    private static readonly Color _badge = new(31, 170, 89, 255);

    /// <summary>
    /// The lambda puts off reading the settings until the font is first used. The end 0x180 is
    /// excluded, so the atlas covers code points 32 to 383, 352 in all.
    /// </summary>
    private static readonly SdkFont _typeface = new("Review simulation", () => ReviewSimulation.instance.fontFile, 48, 0x180);

    public static void Draw(ReviewSheet sheet, ReviewSheetLayout layout, Vector2 mouse)
    {
        var font = _typeface.font;
        Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), new Color(0, 0, 0, 140));
        // The panel ends at the window's bottom edge; the extra 24 pixels push its lower rounded
        // corners out of view, so only the upper ones show.
        Raylib.DrawRectangleRounded(layout.panel with { Height = layout.panel.Height + 24 }, 0.08f, 8, Color.White);
        var handle = new Rectangle(layout.panel.X + layout.panel.Width / 2 - 20, layout.panel.Y + 8, 40, 4);
        Raylib.DrawRectangleRounded(handle, 1, 4, StorePalette.line);

        var header = layout.header;
        var badge = new Rectangle(header.X, header.Y + 10, 64, 64);
        Raylib.DrawRectangleRounded(badge, 0.3f, 8, _badge);
        // Slicing an empty name would throw, hence the question mark.
        var initial = sheet.appName.Length > 0 ? sheet.appName[..1].ToUpperInvariant() : "?";
        Text.Centered(font, initial, badge, 34, Color.White);
        Text.Left(font, "Rate " + sheet.appName, new Vector2(badge.X + badge.Width + 16, header.Y + 28), 24, StorePalette.ink);
        Text.Left(font, "Tell others what you think about this app", new Vector2(badge.X + badge.Width + 16, header.Y + 58), 17, StorePalette.muted);

        var hovered = 0;
        for (var i = 0; i < layout.stars.Count; i++)
        {
            if (Raylib.CheckCollisionPointRec(mouse, layout.stars[i]))
            {
                hovered = i + 1;
            }
        }
        // Hovering previews a rating: with 4 chosen and the pointer on star 2, two stars light up;
        // once it leaves the stars, four do.
        var lit = hovered > 0 ? hovered : sheet.rating;
        for (var i = 0; i < layout.stars.Count; i++)
        {
            var star = layout.stars[i];
            var centre = new Vector2(star.X + star.Width / 2, star.Y + star.Height / 2);
            if (i < lit)
            {
                // Fades when the preview exceeds the chosen rating: rating 2 with star 4 hovered
                // fades all four lit stars, not just the two new ones.
                Star(centre, star.Width / 2, hovered > 0 && sheet.rating < hovered ? Faded(_starOn, 0.75f) : _starOn);
            }
            else
            {
                Star(centre, star.Width / 2, StorePalette.muted);
                // A smaller white star on top leaves the grey one as an outline; the outer radius
                // goes from 26 to 22.5.
                Star(centre, star.Width / 2 - 3.5f, Color.White);
            }
        }

        var later = layout.laterButton;
        Raylib.DrawRectangleRounded(later, 0.5f, 8, Raylib.CheckCollisionPointRec(mouse, later) ? StorePalette.hover : Color.White);
        Raylib.DrawRectangleRoundedLinesEx(later, 0.5f, 8, 1.5f, StorePalette.line);
        Text.Centered(font, "Not now", later, 21, StorePalette.store);

        var submit = layout.submitButton;
        // Rating 0 means no star is chosen yet. This flag picks colours only; Click does not
        // consult it.
        var enabled = sheet.rating > 0;
        var fill = !enabled ? StorePalette.line : Raylib.CheckCollisionPointRec(mouse, submit) ? StorePalette.storeHover : StorePalette.store;
        Raylib.DrawRectangleRounded(submit, 0.5f, 8, fill);
        Text.Centered(font, "Submit", submit, 21, enabled ? Color.White : StorePalette.muted);
    }

    /// <summary>A press and release at these points: a star or a button when both lie on it.</summary>
    public static void Click(ReviewSheet sheet, ReviewSheetLayout layout, Vector2 pressed, Vector2 released)
    {
        var target = layout.Hit(released);
        // A press outside the targets gives null, which differs from any released target. Pressing
        // star 2 and releasing on star 4 also does nothing.
        if (target is null || target != layout.Hit(pressed))
        {
            return;
        }
        switch (target.Value)
        {
            case ReviewSheetLayout.later:
                sheet.Later();
                break;
            case ReviewSheetLayout.submit:
                sheet.Submit();
                break;
            default:
                // Hit returns negative codes for the buttons, so what remains is a star, already
                // counted from 1.
                sheet.Rate(target.Value);
                break;
        }
    }

    /// <summary>
    /// The cast drops the fraction: 255 * 0.75 = 191.25 becomes 191.
    /// </summary>
    private static Color Faded(Color color, float alpha) => new(color.R, color.G, color.B, (byte)(color.A * alpha));

    /// <summary>A five-pointed star, filled: ten triangles around the centre.</summary>
    private static void Star(Vector2 centre, float outer, Color color)
    {
        var inner = outer * 0.45f;
        var points = new Vector2[10];
        for (var i = 0; i < points.Length; i++)
        {
            // Starts straight up, as y grows downwards on screen, and steps 36 degrees clockwise,
            // so even points are tips and odd ones notches.
            var angle = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            points[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        for (var i = 0; i < points.Length; i++)
        {
            // Raylib wants the corners counter-clockwise as seen on screen.
            Raylib.DrawTriangle(centre, points[(i + 1) % points.Length], points[i], color);
        }
    }
}
