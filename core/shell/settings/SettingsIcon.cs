/*
 * Draws one settings symbol from filled shapes each time it is painted, with no texture. The kind
 * and tint are fixed at construction, and the kind picks the branch that draws over the faded
 * background. All branches share one centre and one scale, so their offsets read as units of a 36
 * by 36 grid.
 */
using System.Numerics;
using BriskWrapper.Platform.UI;
using Raylib_cs;

namespace BriskWrapperCore;

/// <summary>The small drawn symbol at the start of a settings row, on a tinted rounded square.</summary>
public sealed class SettingsIcon : Widget
{
    public enum Kind
    {
        Sound,
        Music,
        Notifications,
        Language,
    }

    public SettingsIcon(Kind kind, Color tint)
    {
        this.kind = kind;
        this.tint = tint;
        // The widget name follows the kind, so Sound gives "SoundIcon".
        name = kind + "Icon";
    }

    public Kind kind { get; }

    public Color tint { get; }

    protected override void OnDraw(DrawList draw)
    {
        draw.FillRect(rect, Theme.radiusSmall + 2, Theme.Faded(tint, 0.2f));
        var c = center;
        // The shorter side sets the scale: a 72 by 48 rect gives 48 / 36 = 1.33, so the symbol
        // keeps its proportions while the background fills the whole rect.
        var s = MathF.Min(rect.Width, rect.Height) / 36f;
        switch (kind)
        {
            case Kind.Sound:
                draw.FillRect(new Rectangle(c.X - 9 * s, c.Y - 4 * s, 5 * s, 8 * s), 1, tint);
                // Two triangles sharing a diagonal form the cone, which starts one unit inside the
                // box so that no gap shows.
                draw.FillTriangle(new Vector2(c.X - 5 * s, c.Y - 4 * s), new Vector2(c.X + 2 * s, c.Y - 10 * s), new Vector2(c.X - 5 * s, c.Y + 4 * s), tint);
                draw.FillTriangle(new Vector2(c.X - 5 * s, c.Y + 4 * s), new Vector2(c.X + 2 * s, c.Y - 10 * s), new Vector2(c.X + 2 * s, c.Y + 10 * s), tint);
                draw.FillArc(new Vector2(c.X + 2 * s, c.Y), 5 * s, 7 * s, -50, 50, tint);
                draw.FillArc(new Vector2(c.X + 2 * s, c.Y), 9.5f * s, 11.5f * s, -50, 50, tint);
                break;
            case Kind.Music:
                draw.FillCircle(new Vector2(c.X - 5 * s, c.Y + 7 * s), 4 * s, tint);
                draw.FillCircle(new Vector2(c.X + 7 * s, c.Y + 5 * s), 4 * s, tint);
                // Each stem ends at its note head's centre height: -10 + 17 = 7 here, -12 + 17 = 5
                // for the other.
                draw.FillRect(new Rectangle(c.X - 2 * s, c.Y - 10 * s, 2.2f * s, 17 * s), 0, tint);
                draw.FillRect(new Rectangle(c.X + 9.8f * s, c.Y - 12 * s, 2.2f * s, 17 * s), 0, tint);
                draw.FillTriangle(new Vector2(c.X - 2 * s, c.Y - 10 * s), new Vector2(c.X + 12 * s, c.Y - 12 * s), new Vector2(c.X - 2 * s, c.Y - 6 * s), tint);
                draw.FillTriangle(new Vector2(c.X - 2 * s, c.Y - 6 * s), new Vector2(c.X + 12 * s, c.Y - 12 * s), new Vector2(c.X + 12 * s, c.Y - 8 * s), tint);
                break;
            case Kind.Notifications:
                draw.FillCircle(new Vector2(c.X, c.Y - 3 * s), 7 * s, tint);
                draw.FillRect(new Rectangle(c.X - 7 * s, c.Y - 3 * s, 14 * s, 8 * s), 0, tint);
                // The rim starts at 4 while the body ends at 5, and this overlap hides the seam.
                draw.FillRect(new Rectangle(c.X - 10 * s, c.Y + 4 * s, 20 * s, 3 * s), 1.5f * s, tint);
                draw.FillCircle(new Vector2(c.X, c.Y + 9.5f * s), 2.5f * s, tint);
                draw.FillCircle(new Vector2(c.X, c.Y - 11 * s), 1.8f * s, tint);
                break;
            case Kind.Language:
                draw.FillArc(c, 9 * s, 11 * s, 0, 360, tint);
                draw.FillRect(new Rectangle(c.X - 10 * s, c.Y - 1 * s, 20 * s, 2 * s), 0, tint);
                draw.FillRect(new Rectangle(c.X - 1 * s, c.Y - 10 * s, 2 * s, 20 * s), 0, tint);
                // At a half-length of 8.5 these bars end within the ring's thickness, neither
                // short of it nor past it.
                draw.FillRect(new Rectangle(c.X - 8.5f * s, c.Y - 6 * s, 17 * s, 1.6f * s), 0, tint);
                draw.FillRect(new Rectangle(c.X - 8.5f * s, c.Y + 4.4f * s, 17 * s, 1.6f * s), 0, tint);
                break;
        }
    }
}
