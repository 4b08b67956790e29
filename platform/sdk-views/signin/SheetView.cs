/*
 * Paints the test account chooser and passes the user's choice to the SignInSheet. Draw and Click
 * work from the same SheetLayout, whose row indexes are also the indexes into the sheet's
 * identities, so the layout must be built with that sheet's identity count and the current window
 * size. Apart from the lazily loaded font, nothing is kept between calls.
 */
using System.Numerics;
using Raylib_cs;

namespace BriskWrapper.Platform.Sdk.Views;

/// <summary>Draws a sign-in sheet: a dimmed window, a white panel with the title, one row per identity and a cancel button.</summary>
internal static class SheetView
{
    private static readonly Color _ink = new(28, 30, 36, 255);
    private static readonly Color _muted = new(110, 116, 128, 255);
    private static readonly Color _hover = new(236, 240, 246, 255);
    private static readonly Color _line = new(222, 226, 232, 255);

    // Latin-1 and Latin Extended-A: the names of the test identities.
    private static readonly SdkFont _typeface = new("Sign-in simulation", () => SignInSimulation.instance.fontFile, 48, 0x180);

    public static void Draw(SignInSheet sheet, SheetLayout layout, Vector2 mouse)
    {
        var font = _typeface.font;
        // Converts the sheet's own colour value to Raylib's; the top strip and the badges share
        // it.
        var accent = new Color(sheet.accent.r, sheet.accent.g, sheet.accent.b, sheet.accent.a);
        Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), new Color(0, 0, 0, 150));
        // Extends 24 pixels below the window so that the lower rounded corners are hidden.
        Raylib.DrawRectangleRounded(layout.panel with { Height = layout.panel.Height + 24 }, 0.06f, 8, Color.White);
        Raylib.DrawRectangle((int)layout.panel.X, (int)layout.panel.Y, (int)layout.panel.Width, 6, accent);

        Text.Left(font, sheet.title, new Vector2(layout.header.X, layout.header.Y + 26), 26, _ink);
        Text.Left(font, "Choose a test account to continue", new Vector2(layout.header.X, layout.header.Y + 60), 18, _muted);

        for (var i = 0; i < layout.rows.Count; i++)
        {
            var row = layout.rows[i];
            // Relies on rows and identities having the same order; a layout with more rows than
            // the sheet has identities would index past the end.
            var identity = sheet.identities[i];
            if (Raylib.CheckCollisionPointRec(mouse, row))
            {
                // Drawn before the badge and the texts, which would otherwise be covered.
                Raylib.DrawRectangleRounded(row, 0.2f, 6, _hover);
            }
            // The circle of radius 24 spans 10 to 58 pixels from the row's left edge, clear of the
            // text that starts at 72.
            var badge = new Vector2(row.X + 34, row.Y + row.Height / 2);
            Raylib.DrawCircleV(badge, 24, accent);
            var initial = identity.name.Length > 0 ? identity.name[..1].ToUpperInvariant() : "?";
            Text.Centered(font, initial, badge, 24, Color.White);
            // Text.Left centres on the given y, so the name sits 12 pixels above the row's middle
            // and the email 14 below it.
            Text.Left(font, identity.name, new Vector2(row.X + 72, row.Y + row.Height / 2 - 12), 22, _ink);
            Text.Left(font, identity.email, new Vector2(row.X + 72, row.Y + row.Height / 2 + 14), 17, _muted);
            // Two pixels below the 70-pixel row, inside the 6-pixel gap before the next, so a
            // hover fill does not touch it.
            Raylib.DrawLineEx(new Vector2(row.X + 72, row.Y + row.Height + 2), new Vector2(row.X + row.Width, row.Y + row.Height + 2), 1, _line);
        }

        var cancel = layout.cancel;
        var over = Raylib.CheckCollisionPointRec(mouse, cancel);
        Raylib.DrawRectangleRounded(cancel, 0.3f, 8, over ? _hover : Color.White);
        Raylib.DrawRectangleRoundedLinesEx(cancel, 0.3f, 8, 2, _line);
        Text.Centered(font, "Cancel", cancel, 22, _ink);
    }

    /// <summary>A press and release at these points: a row or the cancel button when both lie on it.</summary>
    public static void Click(SignInSheet sheet, SheetLayout layout, Vector2 pressed, Vector2 released)
    {
        var target = layout.Hit(released);
        // Comparing with a null from the press is simply unequal, so a press outside the targets,
        // or on another row, cancels the click.
        if (target is null || target != layout.Hit(pressed))
        {
            return;
        }
        if (target == -1)
        {
            sheet.Cancel();
        }
        else
        {
            // Here the target is a row index from 0, passed on as the position in the sheet's
            // identities.
            sheet.Choose(target.Value);
        }
    }
}
