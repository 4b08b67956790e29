namespace BriskWrapper.Platform.UI;

public enum ButtonStyle
{
    /// <summary>Pitch-green call to action.</summary>
    Primary,

    /// <summary>Amber highlight (store, rewards).</summary>
    Accent,

    /// <summary>Raised navy with an outline, for the less important choice.</summary>
    Secondary,

    /// <summary>Red, for what removes or leaves.</summary>
    Danger,

    /// <summary>Text only, for links and quiet actions.</summary>
    Ghost,
}

/// <summary>The looks a control can have; <see cref="PushButton.forcedState"/> pins one for showcases.</summary>
public enum ControlState
{
    Normal,
    Hovered,
    Pressed,
    Disabled,
}
