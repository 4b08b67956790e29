namespace BriskWrapperCore;

/// <summary>Where a dialog is in its life.</summary>
public enum DialogState
{
    Opened = 0,

    /// <summary>A button was pressed; the waiting caller has not yet taken the result.</summary>
    Closing = 1,
    Closed = 2,
}
