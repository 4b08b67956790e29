using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>
/// The one look of the client: a night-match palette (deep navy, pitch green, amber), a small
/// type scale and the rounding and spacing every widget uses.
/// </summary>
public static class Theme
{
    // Palette.
    public static readonly Color background = new(11, 20, 40, 255);
    public static readonly Color surface = new(20, 34, 64, 255);
    public static readonly Color surfaceRaised = new(29, 47, 84, 255);
    public static readonly Color surfaceSunken = new(14, 25, 49, 255);
    public static readonly Color outline = new(52, 74, 118, 255);
    public static readonly Color outlineStrong = new(86, 112, 160, 255);
    public static readonly Color primary = new(31, 170, 89, 255);
    public static readonly Color primaryHover = new(44, 190, 104, 255);
    public static readonly Color primaryPressed = new(20, 126, 66, 255);
    public static readonly Color accent = new(255, 184, 28, 255);
    public static readonly Color accentPressed = new(214, 146, 8, 255);
    public static readonly Color danger = new(229, 72, 77, 255);
    public static readonly Color dangerPressed = new(184, 46, 52, 255);
    public static readonly Color text = new(244, 247, 252, 255);
    public static readonly Color textMuted = new(158, 173, 202, 255);
    public static readonly Color textOnAccent = new(22, 24, 32, 255);
    public static readonly Color link = new(110, 196, 255, 255);
    public static readonly Color disabledFill = new(40, 52, 78, 255);
    public static readonly Color disabledText = new(104, 118, 146, 255);
    public static readonly Color selection = new(31, 170, 89, 110);
    public static readonly Color scrim = new(4, 9, 20, 190);
    public static readonly Color shadow = new(0, 0, 0, 90);

    // Type scale, in pixels.
    public const int caption = 14;
    public const int body = 17;
    public const int label = 18;
    public const int title = 22;
    public const int headline = 30;
    public const int display = 40;

    /// <summary>Every size of the scale; the font loader prepares these.</summary>
    public static readonly int[] typeScale = [caption, body, label, title, headline, display];

    // Shapes and spacing.
    public const float radiusSmall = 8;
    public const float radius = 14;
    public const float radiusLarge = 22;
    public const float spacing = 12;
    public const float padding = 16;
    public const float controlHeight = 52;
    public const float lineHeightFactor = 1.3f;

    /// <summary>The colour with its alpha multiplied by <paramref name="alpha"/> (0..1).</summary>
    public static Color Faded(Color color, float alpha) =>
        new(color.R, color.G, color.B, (byte)Math.Clamp(MathF.Round(color.A * alpha), 0, 255));

    /// <summary>A straight blend of two colours, <paramref name="t"/> 0 giving <paramref name="a"/>.</summary>
    public static Color Mix(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new Color(
            (byte)MathF.Round(a.R + (b.R - a.R) * t),
            (byte)MathF.Round(a.G + (b.G - a.G) * t),
            (byte)MathF.Round(a.B + (b.B - a.B) * t),
            (byte)MathF.Round(a.A + (b.A - a.A) * t));
    }
}
