using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>
/// A rounded button with a centred label: hovered, pressed (sinks while held over it) and
/// disabled looks. A press and release on it is a click, also when both fall in one frame.
/// </summary>
public class PushButton : Widget
{
    private bool _held;

    public ButtonStyle style;

    /// <summary>
    /// Plays for every click of every button unless <see cref="playClickSound"/> is off. The shell
    /// points it once per process at its audio player, which plays through the current run's.
    /// </summary>
    public static Action? clickSound { get; set; }

    public bool playClickSound = true;

    public float radius = Theme.radius;

    /// <summary>Draws the button in this state whatever the pointer does (showcases).</summary>
    public ControlState? forcedState;

    public PushButton(string text = "", ButtonStyle style = ButtonStyle.Primary)
    {
        this.style = style;
        raycastTarget = true;
        label = new Label(text, Theme.label, bold: true) { align = TextAlign.Center, name = "Label" }.Stretch(14, 0, 14, 0);
        Add(label);
    }

    /// <summary>The button's text.</summary>
    public Label label { get; }

    public event Action? onClick;

    public ControlState state
    {
        get
        {
            if (forcedState is { } forced)
            {
                return forced;
            }
            if (!isInteractable)
            {
                return ControlState.Disabled;
            }
            var over = root?.hovered == this;
            if (_held && over)
            {
                return ControlState.Pressed;
            }
            return over ? ControlState.Hovered : ControlState.Normal;
        }
    }

    protected internal override void OnPointerDown(PointerEvent e) => _held = true;

    protected internal override void OnPointerUp(PointerEvent e, bool inside) => _held = false;

    protected internal override void OnPointerCancel() => _held = false;

    protected override void OnHidden() => _held = false;

    protected internal override void OnClick()
    {
        if (playClickSound)
        {
            clickSound?.Invoke();
        }
        onClick?.Invoke();
    }

    protected internal override void OnDraw(DrawList draw)
    {
        var s = state;
        var (fill, text, outline) = Colors(style, s);
        var r = rect;
        var sink = s == ControlState.Pressed ? 2f : 0f;
        if (style != ButtonStyle.Ghost && s != ControlState.Disabled && s != ControlState.Pressed)
        {
            // Raised look: a darker lip under the face of the button.
            draw.FillRect(new Rectangle(r.X, r.Y + 3, r.Width, r.Height), radius, Lip(style));
        }
        var face = new Rectangle(r.X, r.Y + sink, r.Width, r.Height);
        if (fill.A > 0)
        {
            draw.FillRect(face, radius, fill);
        }
        if (outline is { } o)
        {
            draw.Outline(face, radius, 1.5f, o);
        }
        label.color = text;
    }

    protected override void OnLayout()
    {
        // The label sinks with the face of a pressed button.
        var sink = state == ControlState.Pressed ? 2f : 0f;
        label.offsetMin = label.offsetMin with { Y = sink };
        label.offsetMax = label.offsetMax with { Y = sink };
    }

    private static Color Lip(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => new Color(14, 98, 52, 255),
        ButtonStyle.Accent => new Color(170, 112, 0, 255),
        ButtonStyle.Danger => new Color(140, 32, 38, 255),
        _ => new Color(9, 16, 32, 255),
    };

    private static (Color fill, Color text, Color? outline) Colors(ButtonStyle style, ControlState s)
    {
        if (s == ControlState.Disabled)
        {
            return style == ButtonStyle.Ghost
                ? (new Color(0, 0, 0, 0), Theme.disabledText, null)
                : (Theme.disabledFill, Theme.disabledText, null);
        }
        return style switch
        {
            ButtonStyle.Primary => (s switch
            {
                ControlState.Pressed => Theme.primaryPressed,
                ControlState.Hovered => Theme.primaryHover,
                _ => Theme.primary,
            }, Theme.text, null),
            ButtonStyle.Accent => (s switch
            {
                ControlState.Pressed => Theme.accentPressed,
                ControlState.Hovered => Theme.Mix(Theme.accent, Color.White, 0.15f),
                _ => Theme.accent,
            }, Theme.textOnAccent, null),
            ButtonStyle.Danger => (s switch
            {
                ControlState.Pressed => Theme.dangerPressed,
                ControlState.Hovered => Theme.Mix(Theme.danger, Color.White, 0.12f),
                _ => Theme.danger,
            }, Theme.text, null),
            ButtonStyle.Secondary => (s switch
            {
                ControlState.Pressed => Theme.surfaceSunken,
                ControlState.Hovered => Theme.Mix(Theme.surfaceRaised, Color.White, 0.06f),
                _ => Theme.surfaceRaised,
            }, Theme.text, s == ControlState.Pressed ? Theme.primary : Theme.outlineStrong),
            _ => (s == ControlState.Pressed ? Theme.Faded(Theme.text, 0.08f) : new Color(0, 0, 0, 0),
                  s == ControlState.Pressed ? Theme.primaryHover : Theme.link, null),
        };
    }
}
