using System.Numerics;

namespace BriskWrapper.Platform.UI;

/// <summary>Placement helpers: each sets a widget's anchors and offsets and returns the widget.</summary>
public static class WidgetLayout
{
    /// <summary>Fills the parent, less the given margins.</summary>
    public static T Stretch<T>(this T widget, float left = 0, float top = 0, float right = 0, float bottom = 0) where T : Widget
    {
        widget.anchorMin = Vector2.Zero;
        widget.anchorMax = Vector2.One;
        widget.offsetMin = new Vector2(left, top);
        widget.offsetMax = new Vector2(-right, -bottom);
        return widget;
    }

    /// <summary>
    /// A fixed size pinned to one of the parent's nine points: the widget's own matching point
    /// sits at that point, moved by (<paramref name="x"/>, <paramref name="y"/>).
    /// </summary>
    public static T Place<T>(this T widget, Anchor anchor, float x, float y, float width, float height) where T : Widget
    {
        var a = AnchorPoints.Of(anchor);
        widget.anchorMin = a;
        widget.anchorMax = a;
        widget.offsetMin = new Vector2(x - width * a.X, y - height * a.Y);
        widget.offsetMax = widget.offsetMin + new Vector2(width, height);
        return widget;
    }

    /// <summary>As wide as the parent less the margins, <paramref name="height"/> high, <paramref name="y"/> from the top (or from the bottom for <see cref="Anchor.Bottom"/>).</summary>
    public static T Row<T>(this T widget, float y, float height, float left = 0, float right = 0, Anchor from = Anchor.Top) where T : Widget
    {
        var ay = from == Anchor.Bottom ? 1f : from == Anchor.Center ? 0.5f : 0f;
        widget.anchorMin = new Vector2(0, ay);
        widget.anchorMax = new Vector2(1, ay);
        var top = y - height * ay;
        widget.offsetMin = new Vector2(left, top);
        widget.offsetMax = new Vector2(-right, top + height);
        return widget;
    }

    /// <summary>Adds the widget to <paramref name="parent"/> and returns it.</summary>
    public static T In<T>(this T widget, Widget parent) where T : Widget
    {
        parent.Add(widget);
        return widget;
    }

    public static T Named<T>(this T widget, string name) where T : Widget
    {
        widget.name = name;
        return widget;
    }
}
