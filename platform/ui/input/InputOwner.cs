namespace BriskWrapper.Platform.UI;

/// <summary>
/// Who takes the window's input in a frame, lowest first: when several want it, the highest
/// one gets the whole frame and the others get nothing.
/// </summary>
public enum InputOwner
{
    /// <summary>Nobody: the window has no input source yet.</summary>
    None = 0,

    /// <summary>The native screens of the UI root.</summary>
    Screen = 1,

    /// <summary>The game page in the web view, while nothing native covers it.</summary>
    Page = 2,

    /// <summary>A dialog of the UI root.</summary>
    Dialog = 3,

    /// <summary>A sheet of a simulated platform SDK (sign-in, purchase, review).</summary>
    Sheet = 4,

    /// <summary>A full-screen ad of the simulated ad network.</summary>
    Ad = 5,
}
