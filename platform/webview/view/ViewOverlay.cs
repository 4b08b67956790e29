/*
 * Draws with Raylib straight into the current frame, so the calls belong on the thread that owns
 * the window, while it is open. The loading overlay keeps no state: its spinner angle comes from
 * the time passed in. The toast gets its font from a one-entry cache keyed by the exact text,
 * which lasts until another text replaces it or Dispose frees it.
 */
using System.Numerics;
using Raylib_cs;

namespace BriskWrapper.Platform.WebView;

/// <summary>
/// The web view's own drawing above the page: the full-window loading overlay with a turning
/// spinner, and the toast, a rounded dark box with a line of text near the bottom.
/// </summary>
internal sealed class ViewOverlay : IDisposable
{
    private const string FontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const int FontSize = 20;

    private Font _font;
    private bool _fontLoaded;
    private string _fontText = "";

    public void DrawLoading(Rectangle window, double seconds)
    {
        Raylib.DrawRectangleRec(window, new Color(0, 0, 0, 150));
        var center = new Vector2(window.X + window.Width / 2, window.Y + window.Height / 2);
        var radius = Math.Min(window.Width, window.Height) * 0.06f;
        Raylib.DrawRing(center, radius * 0.75f, radius, 0, 360, 48, new Color(255, 255, 255, 50));
        // 300 degrees a second, a turn every 1.2 seconds: at 1.5 seconds, 450 wraps to 90 and the
        // arc spans 90 to 190.
        var start = (float)(seconds * 300 % 360);
        Raylib.DrawRing(center, radius * 0.75f, radius, start, start + 100, 24, Color.White);
    }

    public void DrawToast(Rectangle window, string text, float alpha)
    {
        var font = FontFor(text);
        var size = Raylib.MeasureTextEx(font, text, FontSize, 1);
        var padding = new Vector2(22, 12);
        // A text 100 wide in a 540 wide window at X 0 gives a box at 198, 144 wide.
        var box = new Rectangle(
            MathF.Round(window.X + (window.Width - size.X) / 2 - padding.X),
            MathF.Round(window.Y + window.Height * 0.85f - size.Y / 2 - padding.Y),
            MathF.Round(size.X + padding.X * 2),
            MathF.Round(size.Y + padding.Y * 2));
        // Expects alpha from 0 to 1.
        Raylib.DrawRectangleRounded(box, 0.5f, 12, new Color(40, 40, 40, (int)(230 * alpha)));
        Raylib.DrawTextEx(font, text, new Vector2(box.X + padding.X, box.Y + padding.Y), FontSize, 1, new Color(255, 255, 255, (int)(255 * alpha)));
    }

    /// <summary>DejaVu Sans with the glyphs of this text (any language), else Raylib's built-in font.</summary>
    private Font FontFor(string text)
    {
        if (_fontLoaded && _fontText == text)
        {
            return _font;
        }
        Unload();
        if (File.Exists(FontFile))
        {
            // Runes keep a surrogate pair as one codepoint; Raylib draws '?' for a glyph the font
            // lacks.
            var codepoints = text.EnumerateRunes().Select(r => r.Value).Append('?').Distinct().ToArray();
            _font = Raylib.LoadFontFromMemory(".ttf", File.ReadAllBytes(FontFile), FontSize, codepoints, codepoints.Length);
            _fontLoaded = _font.Texture.Id != 0;
            _fontText = text;
            if (_fontLoaded)
            {
                Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
                return _font;
            }
        }
        // Raylib owns this font, so it is not stored in _font, where Unload would free it.
        return Raylib.GetFontDefault();
    }

    private void Unload()
    {
        if (_fontLoaded)
        {
            Raylib.UnloadFont(_font);
            _fontLoaded = false;
        }
    }

    public void Dispose() => Unload();
}
