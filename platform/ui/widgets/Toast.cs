using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>A short message in a pill near the bottom of the window that fades in, stays a moment and fades out.</summary>
public class Toast : Widget
{
    private const float Fade = 0.2f;
    private readonly Label _label;
    private float _age;

    public Toast(string text, float duration = 2.5f)
    {
        this.duration = duration;
        name = "Toast";
        _label = new Label(text, Theme.body) { align = TextAlign.Center, wrap = true }.Stretch(20, 10, 20, 10);
        Add(_label);
        alpha = 0;
    }

    public float duration { get; }

    public string text => _label.text;

    /// <summary>When true the toast stays fully shown and never leaves (showcases).</summary>
    public bool hold;

    /// <summary>Shows a toast on the overlays layer, replacing one that is still shown.</summary>
    public static Toast? Show(string text, float duration = 2.5f, UIRoot? root = null)
    {
        root ??= UIRoot.instance;
        if (root is null)
        {
            Log.Warning("No window to show the toast in: " + text);
            return null;
        }
        foreach (var child in root.overlays.children.ToArray())
        {
            if (child is Toast old)
            {
                old.Destroy(immediate: true);
            }
        }
        var toast = new Toast(text, duration);
        var face = Fonts.Get(Theme.body);
        var width = MathF.Min(root.size.X - 48, MathF.Max(160, face.Measure(text) + 48));
        toast.Place(Anchor.Bottom, 0, -72, width, face.lineHeight * (face.Measure(text) + 48 > width ? 2 : 1) + 22);
        root.overlays.Add(toast);
        return toast;
    }

    protected internal override void OnUpdate(float deltaTime)
    {
        if (hold)
        {
            alpha = 1;
            return;
        }
        _age += deltaTime;
        alpha = _age < Fade ? _age / Fade : _age > duration - Fade ? MathF.Max(0, (duration - _age) / Fade) : 1;
        if (_age >= duration)
        {
            Destroy();
        }
    }

    protected internal override void OnDraw(DrawList draw)
    {
        var r = rect;
        draw.FillRect(new Rectangle(r.X, r.Y + 3, r.Width, r.Height), r.Height / 2, Theme.shadow);
        draw.FillRect(r, MathF.Min(r.Height / 2, Theme.radiusLarge), new Color(36, 52, 88, 250));
        draw.Outline(r, MathF.Min(r.Height / 2, Theme.radiusLarge), 1.5f, Theme.accent);
    }
}
