/*
 * Keeps a list of texts with one selected index, draws the closed control and builds the open list
 * as a separate widget tree in the root's overlays. Open makes a stretched DismissArea that holds
 * a panel, a scroll list and one OptionRow per entry; a row's click goes to Choose, a click on the
 * area goes to Close. That tree is not a child of the control, so hiding the control has to close
 * it explicitly. Rows read the owner's texts, selection and font size afresh at each draw.
 */
using System.Numerics;
using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>
/// A drop-down list of texts. A click opens the list above everything (on the overlays layer);
/// choosing an entry sets <see cref="value"/> and raises <see cref="onValueChanged"/>, a click
/// beside the list closes it. <see cref="SetValueWithoutNotify"/> selects without the callback.
/// </summary>
public class Dropdown : Widget
{
    public const float rowHeight = 48;
    public const int visibleRows = 6;

    private readonly List<string> _options = new();
    /// <summary>
    /// Stays between 0 and the last index, because writes go through Clamp or reset it; it is 0
    /// when there are no options.
    /// </summary>
    private int _value;
    /// <summary>
    /// The DismissArea at the top of the open list's tree; null before the first Open and after
    /// Close.
    /// </summary>
    private Widget? _popup;

    public int fontSize = Theme.body;

    public Dropdown(IEnumerable<string>? options = null)
    {
        raycastTarget = true;
        if (options is not null)
        {
            _options.AddRange(options);
        }
    }

    public event Action<int>? onValueChanged;

    public IReadOnlyList<string> options => _options;

    /// <summary>Index of the selected entry; setting a different one raises <see cref="onValueChanged"/>.</summary>
    public int value
    {
        get => _value;
        set
        {
            // With three options, 7 becomes 2: handlers receive the clamped index, and hear
            // nothing if entry 2 was already selected.
            var clamped = Clamp(value);
            if (clamped == _value)
            {
                return;
            }
            _value = clamped;
            onValueChanged?.Invoke(_value);
        }
    }

    /// <summary>The text of the selected entry, empty when there are none.</summary>
    public string captionText => _value >= 0 && _value < _options.Count ? _options[_value] : "";

    /// <summary>
    /// A popup destroyed from elsewhere counts as closed even while the field still refers to it.
    /// </summary>
    public bool isOpen => _popup is { isDestroyed: false };

    /// <summary>The open list's rows (for code and tests that pick an entry by clicking it).</summary>
    public IReadOnlyList<Widget> rows => _popup?.FindByName("Options")?.children ?? [];

    public void SetValueWithoutNotify(int index) => _value = Clamp(index);

    /// <summary>
    /// Moves the selection to 0 without raising onValueChanged. AddOptions leaves the index alone,
    /// so the first entry added afterwards becomes the caption.
    /// </summary>
    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
    }

    public void AddOptions(IEnumerable<string> entries) => _options.AddRange(entries);

    public void Open()
    {
        if (isOpen || root is not { } r || _options.Count == 0)
        {
            return;
        }
        var catcher = new DismissArea(this).Named(name + " list").Stretch();
        // The extra 12 is the list's padding of 6 above and below the rows. Three options give
        // 156; ten are held to six rows, 300, and the rest is reached by scrolling.
        var height = MathF.Min(_options.Count, visibleRows) * rowHeight + 12;
        var below = r.size.Y - (rect.Y + rect.Height);
        // The list goes below if it fits with 8 to spare, or if there is more room below than
        // above. In a root 720 high, a control at y 600 and 48 high has 72 below it, so a list of
        // 300 goes above, at 600 - 300 - 6 = 294.
        var top = below >= height + 8 || below > rect.Y ? rect.Y + rect.Height + 6 : rect.Y - height - 6;
        var sheet = new Panel(Theme.surfaceRaised) { outlineColor = Theme.outlineStrong, shadow = true }
            .Place(Anchor.TopLeft, rect.X, top, rect.Width, height).In(catcher);
        // The rows property finds the list by this name, so the two must change together.
        var list = new ScrollList { spacing = 0, padding = 6, name = "Options" }.Stretch().In(sheet);
        for (var i = 0; i < _options.Count; i++)
        {
            list.Add(new OptionRow(this, i).Named(_options[i]).Row(0, rowHeight));
        }
        _popup = catcher;
        r.overlays.Add(catcher);
        // The new rows need their places before ScrollTo can bring the selected one into view.
        r.Layout();
        if (_value < list.children.Count)
        {
            list.ScrollTo(list.children[_value]);
        }
    }

    public void Close()
    {
        _popup?.Destroy(immediate: true);
        _popup = null;
    }

    protected internal override void OnClick()
    {
        if (isOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    protected override void OnHidden() => Close();

    protected internal override void OnDraw(DrawList draw)
    {
        var enabled = isInteractable;
        var open = isOpen;
        draw.FillRect(rect, Theme.radius, enabled ? Theme.surfaceSunken : Theme.disabledFill);
        draw.Outline(rect, Theme.radius, open ? 2f : 1.5f, open ? Theme.primary : Theme.outline);
        var face = Fonts.Get(fontSize);
        var textColor = enabled ? Theme.text : Theme.disabledText;
        // The clip ends 42 short of the right edge, which keeps a long caption off the chevron,
        // drawn from 33 to 19 short of that edge.
        draw.PushClip(new Rectangle(rect.X + 14, rect.Y, MathF.Max(0, rect.Width - 56), rect.Height));
        draw.Text(face, captionText, new Vector2(rect.X + 16, rect.Y + MathF.Round((rect.Height - face.lineHeight) / 2)), textColor);
        draw.PopClip();
        // Chevron: points down when closed, up when open.
        var cx = rect.X + rect.Width - 26;
        var cy = rect.Y + rect.Height / 2;
        var chevron = enabled ? Theme.accent : Theme.disabledText;
        if (open)
        {
            draw.FillTriangle(new Vector2(cx - 7, cy + 4), new Vector2(cx + 7, cy + 4), new Vector2(cx, cy - 4), chevron);
        }
        else
        {
            draw.FillTriangle(new Vector2(cx - 7, cy - 4), new Vector2(cx + 7, cy - 4), new Vector2(cx, cy + 4), chevron);
        }
    }

    internal void Choose(int index)
    {
        // Closing first means that a handler of onValueChanged finds the list gone and may change
        // the options or open it again. Choosing the entry already selected only closes the list.
        Close();
        value = index;
    }

    private int Clamp(int index) => _options.Count == 0 ? 0 : Math.Clamp(index, 0, _options.Count - 1);

    /// <summary>The full-window area behind an open list: a click on it closes the list.</summary>
    private sealed class DismissArea : Widget
    {
        private readonly Dropdown _owner;

        public DismissArea(Dropdown owner)
        {
            _owner = owner;
            raycastTarget = true;
        }

        protected internal override void OnClick() => _owner.Close();
    }

    private sealed class OptionRow : Widget
    {
        private readonly Dropdown _owner;
        private readonly int _index;

        public OptionRow(Dropdown owner, int index)
        {
            _owner = owner;
            _index = index;
            raycastTarget = true;
        }

        protected internal override void OnClick() => _owner.Choose(_index);

        protected internal override void OnDraw(DrawList draw)
        {
            var selected = _index == _owner._value;
            var hovered = root?.hovered == this;
            if (selected || hovered)
            {
                // The selected fill wins over the hover fill, so a selected row looks the same
                // under the pointer.
                draw.FillRect(rect, Theme.radiusSmall, selected ? Theme.Faded(Theme.primary, 0.28f) : Theme.Faded(Theme.text, 0.07f));
            }
            var face = Fonts.Get(_owner.fontSize, bold: selected);
            var y = rect.Y + MathF.Round((rect.Height - face.lineHeight) / 2);
            // The text stops 36 short of the right edge, leaving room for the check mark that
            // starts 30 short of it.
            draw.PushClip(new Rectangle(rect.X, rect.Y, MathF.Max(0, rect.Width - 36), rect.Height));
            draw.Text(face, _owner._options[_index], new Vector2(rect.X + 12, y), Theme.text);
            draw.PopClip();
            if (selected)
            {
                draw.Text(Fonts.Get(_owner.fontSize, bold: true), "\u2713", new Vector2(rect.X + rect.Width - 30, y), Theme.primaryHover);
            }
        }
    }
}
