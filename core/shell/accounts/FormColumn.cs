using BriskWrapper.Platform.UI;
using Raylib_cs;

namespace BriskWrapperCore;

/// <summary>
/// A column of the account screens: at most <see cref="maxWidth"/> wide and centred in the space
/// its anchors give it, its shown children stacked top to bottom at their preferred heights
/// (a wrapping label at the height of its text), the whole stack placed at the top, centre or
/// bottom of that space.
/// </summary>
public class FormColumn : Widget
{
    public float maxWidth = 440;
    public float spacing = Theme.spacing;
    public VerticalAlign stackAlign = VerticalAlign.Top;

    /// <summary>Height of the stacked children with their spacing, as last laid out.</summary>
    public float contentHeight { get; private set; }

    protected override void OnLayout()
    {
        var r = rect;
        if (r.Width > maxWidth)
        {
            rect = new Rectangle(r.X + (r.Width - maxWidth) / 2, r.Y, maxWidth, r.Height);
        }
    }

    protected override void LayoutChildren()
    {
        var r = rect;
        var heights = new List<float>();
        var total = 0f;
        foreach (var child in children)
        {
            if (!child.visible)
            {
                continue;
            }
            var h = HeightOf(child, r.Width);
            total += heights.Count > 0 ? spacing + h : h;
            heights.Add(h);
        }
        contentHeight = total;
        var y = stackAlign switch
        {
            VerticalAlign.Middle => r.Y + MathF.Round((r.Height - total) / 2),
            VerticalAlign.Bottom => r.Y + r.Height - total,
            _ => r.Y,
        };
        var i = 0;
        foreach (var child in children)
        {
            if (!child.visible)
            {
                continue;
            }
            child.LayoutAt(new Rectangle(r.X, y, r.Width, heights[i]));
            y += heights[i] + spacing;
            i++;
        }
    }

    private static float HeightOf(Widget child, float width)
    {
        if (child is Label { wrap: true } label)
        {
            // The text's height depends on the width it wraps at.
            label.LayoutAt(new Rectangle(0, 0, width, 0));
            return MathF.Ceiling(label.textHeight);
        }
        return child.preferredHeight;
    }
}
