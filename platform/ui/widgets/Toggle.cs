using System.Numerics;
using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>
/// An on/off switch. A click flips it and raises <see cref="onValueChanged"/>; code can set it
/// with <see cref="SetIsOnWithoutNotify"/> so that no callback runs.
/// </summary>
public class Toggle : Widget
{
    private bool _isOn;
    private float _knob;

    public Toggle(bool isOn = false)
    {
        _isOn = isOn;
        _knob = isOn ? 1 : 0;
        raycastTarget = true;
    }

    public event Action<bool>? onValueChanged;

    /// <summary>Setting a new value raises <see cref="onValueChanged"/>.</summary>
    public bool isOn
    {
        get => _isOn;
        set
        {
            if (value == _isOn)
            {
                return;
            }
            _isOn = value;
            onValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    /// <summary>Shows the knob at its end at once, without the slide (showcases, screenshots).</summary>
    public void SnapKnob() => _knob = _isOn ? 1 : 0;

    protected internal override void OnClick() => isOn = !isOn;

    protected internal override void OnUpdate(float deltaTime)
    {
        var target = _isOn ? 1f : 0f;
        var step = deltaTime * 8;
        _knob = _knob < target ? MathF.Min(target, _knob + step) : MathF.Max(target, _knob - step);
    }

    protected internal override void OnDraw(DrawList draw)
    {
        // The track is at most 60 by 34, centred vertically and pinned to the right of the rectangle.
        var h = MathF.Min(34, rect.Height);
        var w = MathF.Min(60, rect.Width);
        var track = new Rectangle(rect.X + rect.Width - w, rect.Y + MathF.Round((rect.Height - h) / 2), w, h);
        var enabled = isInteractable;
        var off = Theme.surfaceSunken;
        var on = enabled ? Theme.primary : Theme.Mix(Theme.disabledFill, Theme.primary, 0.35f);
        draw.FillRect(track, h / 2, Theme.Mix(off, on, _knob));
        draw.Outline(track, h / 2, 1.5f, Theme.Mix(Theme.outlineStrong, on, _knob));
        var radius = h / 2 - 4;
        var x = track.X + 4 + radius + (track.Width - 8 - 2 * radius) * _knob;
        var knobColor = enabled ? Theme.text : Theme.disabledText;
        draw.FillCircle(new Vector2(x, track.Y + h / 2 + 1.5f), radius, Theme.shadow);
        draw.FillCircle(new Vector2(x, track.Y + h / 2), radius, knobColor);
    }
}
