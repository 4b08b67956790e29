namespace BriskWrapperCore;

/// <summary>One receiver of the back key: what runs, who registered it, and its rank (higher first).</summary>
public sealed class BackButtonListener : IComparable<BackButtonListener>
{
    public BackButtonListener(Action? buttonDelegate, object owner, int priority)
    {
        this.buttonDelegate = buttonDelegate;
        this.owner = owner;
        this.priority = priority;
    }

    public Action? buttonDelegate;

    public object owner;

    public int priority;

    /// <summary>Larger priorities sort first; equal priorities compare equal.</summary>
    public int CompareTo(BackButtonListener? other)
    {
        if (other is null)
        {
            return -1;
        }
        return priority > other.priority ? -1 : priority == other.priority ? 0 : 1;
    }
}
