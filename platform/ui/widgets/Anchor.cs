using System.Numerics;

namespace BriskWrapper.Platform.UI;

/// <summary>The nine points of a parent a widget can be pinned to.</summary>
public enum Anchor
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

public static class AnchorPoints
{
    /// <summary>The anchor as a fraction of the parent's width and height.</summary>
    public static Vector2 Of(Anchor anchor) => anchor switch
    {
        Anchor.TopLeft => new Vector2(0, 0),
        Anchor.Top => new Vector2(0.5f, 0),
        Anchor.TopRight => new Vector2(1, 0),
        Anchor.Left => new Vector2(0, 0.5f),
        Anchor.Center => new Vector2(0.5f, 0.5f),
        Anchor.Right => new Vector2(1, 0.5f),
        Anchor.BottomLeft => new Vector2(0, 1),
        Anchor.Bottom => new Vector2(0.5f, 1),
        _ => new Vector2(1, 1),
    };
}
