using System.Numerics;
using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>
/// A vertical list: its children are stacked top to bottom at their preferred heights, cut to
/// the list's rectangle and scrolled by the wheel or by dragging (a press on a row that moves
/// turns into a scroll).
/// </summary>
public class ScrollList : Widget
{
    public float spacing = Theme.spacing;
    public float padding;
    public float wheelStep = 48;
    public Color? background;
    public float radius = Theme.radius;
    private float _scroll;

    public ScrollList()
    {
        raycastTarget = true;
        clipChildren = true;
    }

    /// <summary>Pixels scrolled from the top.</summary>
    public float scroll
    {
        get => _scroll;
        set => _scroll = Math.Clamp(value, 0, maxScroll);
    }

    public float contentHeight { get; private set; }

    public float maxScroll => MathF.Max(0, contentHeight - rect.Height);

    /// <summary>Scrolls so the child is fully in view.</summary>
    public void ScrollTo(Widget child)
    {
        if (child.parent != this)
        {
            return;
        }
        var top = child.rect.Y - rect.Y + _scroll;
        if (top < _scroll)
        {
            scroll = top - padding;
        }
        else if (top + child.rect.Height > _scroll + rect.Height)
        {
            scroll = top + child.rect.Height - rect.Height + padding;
        }
    }

    protected override void LayoutChildren()
    {
        var y = padding;
        var any = false;
        foreach (var child in children)
        {
            if (!child.visible)
            {
                continue;
            }
            if (any)
            {
                y += spacing;
            }
            any = true;
            var h = child.preferredHeight;
            child.LayoutAt(new Rectangle(rect.X + padding, rect.Y + y - _scroll, rect.Width - 2 * padding, h));
            y += h;
        }
        contentHeight = y + padding;
        if (_scroll > maxScroll)
        {
            _scroll = maxScroll;
            LayoutChildren();
        }
    }

    internal void BeginDrag(Vector2 start)
    {
    }

    protected internal override void OnDrag(Vector2 position, Vector2 delta)
    {
        scroll -= delta.Y;
    }

    protected internal override bool OnScroll(float amount)
    {
        if (maxScroll <= 0)
        {
            return false;
        }
        scroll -= amount * wheelStep;
        return true;
    }

    protected internal override void OnDraw(DrawList draw)
    {
        if (background is { } bg)
        {
            draw.FillRect(rect, radius, bg);
        }
    }

    protected internal override void OnDrawOver(DrawList draw)
    {
        if (maxScroll <= 0 || rect.Height <= 0)
        {
            return;
        }
        // A slim indicator of where the view is within the content.
        var track = rect.Height - 8;
        var thumb = MathF.Max(24, track * rect.Height / contentHeight);
        var y = rect.Y + 4 + (track - thumb) * (_scroll / maxScroll);
        draw.FillRect(new Rectangle(rect.X + rect.Width - 6, y, 3, thumb), 1.5f, Theme.Faded(Theme.text, 0.35f));
    }
}
