/*
 * Paints the whole sign-in sheet anew on each Draw call, reading the sheet and its layout without
 * changing them. Later shapes cover earlier ones, so the order of the calls matters. The mouse
 * position only affects highlighting; picking and cancelling are not handled here. The font is
 * static state shared by all sheets: the first Draw loads it, and the host's quitting event
 * releases it.
 */
using System.Numerics;
using Raylib_cs;

namespace BriskWrapper.Platform.Sdk.SignIn;

/// <summary>Draws a sign-in sheet: a dimmed window, a white panel with the title, one row per identity and a cancel button.</summary>
internal static class SheetView
{
    private static readonly Color Ink = new(28, 30, 36, 255);
    private static readonly Color Muted = new(110, 116, 128, 255);
    private static readonly Color Hover = new(236, 240, 246, 255);
    private static readonly Color Line = new(222, 226, 232, 255);

    private static Font _font;
    private static bool _fontLoaded;

    public static void Draw(SignInSheet sheet, SheetLayout layout)
    {
        EnsureFont();
        var mouse = Raylib.GetMousePosition();
        Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), new Color(0, 0, 0, 150));
        // The white area reaches 24 pixels below the layout's panel rectangle.
        Raylib.DrawRectangleRounded(layout.panel with { Height = layout.panel.Height + 24 }, 0.06f, 8, Color.White);
        Raylib.DrawRectangle((int)layout.panel.X, (int)layout.panel.Y, (int)layout.panel.Width, 6, sheet.accent);

        Write(sheet.title, new Vector2(layout.header.X, layout.header.Y + 26), 26, Ink);
        Write("Choose a test account to continue", new Vector2(layout.header.X, layout.header.Y + 60), 18, Muted);

        for (var i = 0; i < layout.rows.Count; i++)
        {
            // Row i belongs to identity i, so the layout must not have more rows than the sheet
            // has identities.
            var row = layout.rows[i];
            var identity = sheet.identities[i];
            if (Raylib.CheckCollisionPointRec(mouse, row))
            {
                Raylib.DrawRectangleRounded(row, 0.2f, 6, Hover);
            }
            var badge = new Vector2(row.X + 34, row.Y + row.Height / 2);
            Raylib.DrawCircleV(badge, 24, sheet.accent);
            // An empty name would make the slice throw, hence the question mark.
            var initial = identity.name.Length > 0 ? identity.name[..1].ToUpperInvariant() : "?";
            var size = Raylib.MeasureTextEx(_font, initial, 24, 0);
            Raylib.DrawTextEx(_font, initial, badge - size / 2, 24, 0, Color.White);
            // Both texts are centred on their Y: in a row at 100 with height 80, the name sits on
            // 128 and the email on 154.
            Write(identity.name, new Vector2(row.X + 72, row.Y + row.Height / 2 - 12), 22, Ink);
            Write(identity.email, new Vector2(row.X + 72, row.Y + row.Height / 2 + 14), 17, Muted);
            Raylib.DrawLineEx(new Vector2(row.X + 72, row.Y + row.Height + 2), new Vector2(row.X + row.Width, row.Y + row.Height + 2), 1, Line);
        }

        var cancel = layout.cancel;
        var over = Raylib.CheckCollisionPointRec(mouse, cancel);
        Raylib.DrawRectangleRounded(cancel, 0.3f, 8, over ? Hover : Color.White);
        Raylib.DrawRectangleRoundedLinesEx(cancel, 0.3f, 8, 2, Line);
        var label = Raylib.MeasureTextEx(_font, "Cancel", 22, 0);
        Raylib.DrawTextEx(_font, "Cancel", new Vector2(cancel.X + (cancel.Width - label.X) / 2, cancel.Y + (cancel.Height - label.Y) / 2), 22, 0, Ink);
    }

    /// <summary>Left-aligned at X, centred vertically on Y.</summary>
    private static void Write(string text, Vector2 at, float size, Color color)
    {
        var measured = Raylib.MeasureTextEx(_font, text, size, 0);
        Raylib.DrawTextEx(_font, text, new Vector2(at.X, at.Y - measured.Y / 2), size, 0, color);
    }

    private static void EnsureFont()
    {
        if (_fontLoaded)
        {
            return;
        }
        // Set before loading is tried, so a missing or broken font file is logged once instead of
        // being tried again on every frame.
        _fontLoaded = true;
        AppHost.quitting += UnloadFont;
        // The built-in font is the fallback that the early returns below leave in place.
        _font = Raylib.GetFontDefault();
        var file = SignInSimulation.current.fontFile;
        if (string.IsNullOrEmpty(file) || !File.Exists(file))
        {
            Log.Warning("Sign-in simulation: font " + file + " not found; using the built-in font");
            return;
        }
        // Latin-1 and Latin Extended-A: the names of the test identities.
        var codepoints = Enumerable.Range(32, 0x180 - 32).ToArray();
        // Glyphs are rasterised at 48, above the sizes of 17 to 26 drawn here, so they are scaled
        // down.
        var font = Raylib.LoadFontEx(file, 48, codepoints, codepoints.Length);
        if (font.Texture.Id == 0)
        {
            Log.Warning("Sign-in simulation: could not load the font " + file);
            return;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _font = font;
    }

    private static void UnloadFont()
    {
        AppHost.quitting -= UnloadFont;
        // The built-in font belongs to Raylib, so only a font loaded from a file is unloaded; the
        // texture ids tell them apart.
        if (_fontLoaded && _font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
        {
            Raylib.UnloadFont(_font);
        }
        // A later Draw would then load the font and subscribe again.
        _fontLoaded = false;
    }
}
