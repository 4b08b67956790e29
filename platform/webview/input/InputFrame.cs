using System.Numerics;

namespace BriskWrapper.Platform.WebView;

/// <summary>Mouse buttons as the browser counts them.</summary>
[Flags]
public enum MouseButtons
{
    None = 0,
    Left = 1,
    Right = 2,
    Middle = 4,
}

/// <summary>Keyboard modifiers as the browser counts them.</summary>
[Flags]
public enum KeyModifiers
{
    None = 0,
    Alt = 1,
    Control = 2,
    Meta = 4,
    Shift = 8,
}

/// <summary>The keys forwarded as key presses (text arrives as characters).</summary>
public enum WebKey
{
    Backspace,
    Enter,
    Tab,
    ArrowLeft,
    ArrowRight,
    ArrowUp,
    ArrowDown,
    Delete,
    Home,
    End,
    PageUp,
    PageDown,
}

/// <summary>A key going down (or repeating while held) or coming up.</summary>
public readonly record struct KeyChange(WebKey key, bool down, bool repeat = false);

/// <summary>
/// One frame's input in window pixels: where the mouse is, which buttons are held, the wheel's
/// turn, the characters typed and the keys pressed or released.
/// </summary>
public sealed record InputFrame
{
    public Vector2 mouse { get; init; }

    public MouseButtons buttons { get; init; }

    /// <summary>
    /// Buttons pressed and released again within this frame: a quick click, or one during a slow
    /// frame, that the held buttons of two frames in a row never show.
    /// </summary>
    public MouseButtons tapped { get; init; }

    /// <summary>Wheel turn in notches; positive y is away from the user (scrolls up).</summary>
    public Vector2 wheel { get; init; }

    public IReadOnlyList<int> characters { get; init; } = [];

    public IReadOnlyList<KeyChange> keys { get; init; } = [];

    public KeyModifiers modifiers { get; init; }
}
