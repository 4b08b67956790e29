/*
 * Turns pointer events into a highlight and a click for the label it is given. The pointer
 * callbacks only keep the pressed state, which drawing reads together with the root's hovered
 * widget; the click is reported separately to subscribers.
 */
using System.Numerics;
using BriskWrapper.Platform.UI;
using Raylib_cs;
using UIButton = BriskWrapper.Platform.UI.PushButton;

namespace BriskWrapperCore;

/// <summary>A row of a settings card that opens something: its text on the left, a chevron on the right, a highlight under the pointer.</summary>
public sealed class SettingsLinkRow : Widget
{
    /// <summary>
    /// Set by a press and cleared by release (inside or not), cancel or hiding, so a row hidden
    /// while pressed does not return highlighted.
    /// </summary>
    private bool _held;

    public SettingsLinkRow(Label label)
    {
        raycastTarget = true;
        this.label = label;
        // The 44 on the right keeps text off the chevron, whose strokes begin 28 from that edge.
        label.Stretch(18, 0, 44, 0);
        Add(label);
    }

    public Label label { get; }

    public event Action? onClick;

    protected override void OnPointerDown(PointerEvent e) => _held = true;

    protected override void OnPointerUp(PointerEvent e, bool inside) => _held = false;

    protected override void OnPointerCancel() => _held = false;

    protected override void OnHidden() => _held = false;

    protected override void OnClick()
    {
        UIButton.clickSound?.Invoke();
        onClick?.Invoke();
    }

    protected override void OnDraw(DrawList draw)
    {
        var over = root?.hovered == this;
        if (over || _held)
        {
            // A held row keeps the stronger tint even after the pointer has left it.
            draw.FillRect(rect, Theme.radiusSmall, Theme.Faded(Theme.text, _held ? 0.1f : 0.05f));
        }
        // A chevron pointing right, drawn as two strokes.
        var x = rect.X + rect.Width - 24;
        var y = rect.Y + rect.Height / 2;
        var color = over ? Theme.accent : Theme.textMuted;
        Stroke(draw, new Vector2(x - 4, y - 7), new Vector2(x + 3, y), color);
        Stroke(draw, new Vector2(x + 3, y), new Vector2(x - 4, y + 7), color);
    }

    private static void Stroke(DrawList draw, Vector2 from, Vector2 to, Color color)
    {
        // The ends must differ, since normalizing a zero vector gives NaN.
        var along = Vector2.Normalize(to - from);
        var side = new Vector2(-along.Y, along.X) * 1.1f;
        draw.FillTriangle(from - side, from + side, to + side, color);
        draw.FillTriangle(from - side, to + side, to - side, color);
        // Only the far end is rounded, which also fills the corner where the chevron's strokes
        // meet.
        draw.FillCircle(to, 1.1f, color);
    }
}
