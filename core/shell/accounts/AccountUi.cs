using BriskWrapper.Platform.UI;
using Modules.Localization;
using Raylib_cs;
using UIButton = BriskWrapper.Platform.UI.PushButton;

namespace BriskWrapperCore;

/// <summary>Builders of the pieces the account screens' templates are made of, in the client's type scale.</summary>
public static class AccountUi
{
    public const float buttonHeight = Theme.controlHeight;
    public const float fieldHeight = 50;

    /// <summary>A label showing the translation of <paramref name="key"/>, following language changes.</summary>
    public static Label Text(string key, int size = Theme.body, bool bold = false, Color? color = null,
        TextAlign align = TextAlign.Left, bool wrap = false, float height = 0)
    {
        var label = new Label("", size, bold)
        {
            align = align,
            wrap = wrap,
            color = color ?? Theme.text,
            verticalAlign = wrap ? VerticalAlign.Top : VerticalAlign.Middle,
        };
        label.AddComponent(new LocalizedText(key));
        return Height(label, height > 0 ? height : MathF.Round(size * Theme.lineHeightFactor) + 4);
    }

    /// <summary>A full-width button labelled with the translation of <paramref name="key"/>.</summary>
    public static UIButton Action(string key, ButtonStyle style, string name, Action onClick, float height = buttonHeight)
    {
        var button = new UIButton("", style).Named(name);
        button.label.AddComponent(new LocalizedText(key));
        button.onClick += onClick;
        return Height(button, height);
    }

    /// <summary>A text field whose placeholder is the translation of <paramref name="placeholderKey"/> (none for null).</summary>
    public static FormField Field(string? placeholderKey, KeyboardType keyboard, string name)
    {
        var field = new FormField("", keyboard).Named(name);
        if (placeholderKey is not null)
        {
            field.AddComponent(new PlaceholderText(placeholderKey));
        }
        // The longest e-mail address and password the site takes.
        field.characterLimit = keyboard == KeyboardType.Password ? 1024 : 254;
        return Height(field, fieldHeight);
    }

    /// <summary>The round back button at the top left of a screen.</summary>
    public static UIButton BackButton(Action onClick)
    {
        var button = new UIButton("\u2190", ButtonStyle.Secondary) { radius = 22 }.Named("BackButton");
        button.label.fontSize = Theme.title;
        button.label.offsetMin = button.label.offsetMin with { X = 0 };
        button.label.offsetMax = button.label.offsetMax with { X = 0 };
        button.onClick += onClick;
        return button.Place(Anchor.TopLeft, 20, 24, 44, 44);
    }

    /// <summary>The centred title of a screen's top bar.</summary>
    public static Label Title(string key) =>
        Text(key, Theme.title, bold: true, align: TextAlign.Center).Row(24, 44, 76, 76);

    /// <summary>A gap of <paramref name="height"/> pixels in a column.</summary>
    public static Widget Gap(float height) => Height(new Widget(), height);

    /// <summary>A thin line with a word in its middle ("or").</summary>
    public static Widget Divider(string key)
    {
        var row = Height(new DividerLine(), 28);
        row.Add(Text(key, Theme.caption, color: Theme.textMuted, align: TextAlign.Center).Stretch());
        return row;
    }

    /// <summary>A spinner for the screen's busy state, hidden until the screen is busy.</summary>
    public static Spinner Busy(Anchor anchor, float x, float y) =>
        new Spinner { visible = false, thickness = 4 }.Named("BusyIndicator").Place(anchor, x, y, 36, 36);

    /// <summary>Gives a widget a fixed height for stacking (its vertical anchors meet).</summary>
    public static T Height<T>(T widget, float height) where T : Widget
    {
        widget.anchorMin = widget.anchorMin with { Y = 0 };
        widget.anchorMax = widget.anchorMax with { Y = 0 };
        widget.offsetMin = widget.offsetMin with { Y = 0 };
        widget.offsetMax = widget.offsetMax with { Y = height };
        return widget;
    }

    /// <summary>A hairline across the row, with a gap in the middle for the row's word.</summary>
    private sealed class DividerLine : Widget
    {
        protected override void OnDraw(DrawList draw)
        {
            var r = rect;
            var y = MathF.Round(r.Y + r.Height / 2);
            var gap = 48f;
            var half = (r.Width - gap) / 2;
            draw.FillRect(new Rectangle(r.X, y, half, 1), 0, Theme.outline);
            draw.FillRect(new Rectangle(r.X + half + gap, y, half, 1), 0, Theme.outline);
        }
    }
}
