namespace BriskWrapper.Platform.UI;

/// <summary>
/// Behaviour attached to a widget (link handling on a rich text, translation of a label...):
/// it hears the widget's lifecycle, per-frame updates and pointer presses.
/// </summary>
public abstract class WidgetComponent
{
    /// <summary>The widget this component is attached to.</summary>
    public Widget widget { get; internal set; } = null!;

    /// <summary>Right after being attached, whether or not the widget is shown.</summary>
    protected internal virtual void OnAttached()
    {
    }

    /// <summary>The widget became active in a shown tree.</summary>
    protected internal virtual void OnShown()
    {
    }

    /// <summary>The widget stopped being active (hidden, detached or destroyed).</summary>
    protected internal virtual void OnHidden()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Every frame while shown.</summary>
    protected internal virtual void Update(float deltaTime)
    {
    }

    /// <summary>Every frame while shown, after every widget's update of the frame.</summary>
    protected internal virtual void LateUpdate(float deltaTime)
    {
    }

    protected internal virtual void OnPointerDown(PointerEvent e)
    {
    }

    /// <summary>The press that started on this widget ended, wherever the pointer is now.</summary>
    protected internal virtual void OnPointerUp(PointerEvent e)
    {
    }
}
