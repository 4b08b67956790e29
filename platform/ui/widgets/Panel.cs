using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>A rectangle with an optional rounded fill, outline and drop shadow; with a fill it blocks the pointer.</summary>
public class Panel : Widget
{
    public Color? color;
    public float radius = Theme.radius;
    public Color? outlineColor;
    public float outlineWidth = 1.5f;
    public bool shadow;

    public Panel(Color? color = null)
    {
        this.color = color;
        raycastTarget = color is { A: > 0 };
    }

    protected internal override void OnDraw(DrawList draw)
    {
        if (shadow)
        {
            var r = rect;
            draw.FillRect(new Rectangle(r.X, r.Y + 4, r.Width, r.Height), radius, Theme.shadow);
        }
        if (color is { } fill)
        {
            draw.FillRect(rect, radius, fill);
        }
        if (outlineColor is { } line)
        {
            draw.Outline(rect, radius, outlineWidth, line);
        }
    }
}
