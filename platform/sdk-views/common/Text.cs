using System.Numerics;
using Raylib_cs;

namespace BriskWrapper.Platform.Sdk.Views;

/// <summary>Small text helpers for the simulated SDKs' drawing.</summary>
internal static class Text
{
    public static void Centered(Font font, string text, Vector2 center, float size, Color color)
    {
        var measured = Raylib.MeasureTextEx(font, text, size, 0);
        Raylib.DrawTextEx(font, text, center - measured / 2, size, 0, color);
    }

    /// <summary>Centred in the box, both ways.</summary>
    public static void Centered(Font font, string text, Rectangle box, float size, Color color)
    {
        var measured = Raylib.MeasureTextEx(font, text, size, 0);
        Raylib.DrawTextEx(font, text, new Vector2(box.X + (box.Width - measured.X) / 2, box.Y + (box.Height - measured.Y) / 2), size, 0, color);
    }

    /// <summary>Left-aligned at <paramref name="left"/>.X, centred vertically on its Y.</summary>
    public static void Left(Font font, string text, Vector2 left, float size, Color color)
    {
        var measured = Raylib.MeasureTextEx(font, text, size, 0);
        Raylib.DrawTextEx(font, text, new Vector2(left.X, left.Y - measured.Y / 2), size, 0, color);
    }
}
