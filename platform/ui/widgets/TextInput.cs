/*
 * Turns pointer and keyboard events into caret moves and edits on a TextEditing object, which
 * holds the text, caret and selection, and draws the result. Measure caches the shown string and
 * the x of each caret place; hit testing, selection, caret and scrolling read that cache, so
 * whatever uses it calls Measure first. OnDraw settles the horizontal scroll before it paints, and
 * pointer handling uses the scroll left by the last draw. Changes made by key or through the text
 * property raise onValueChanged only when the stored text differs.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>
/// A one-line text field: typing (any Unicode), a blinking caret, selection by Shift with the
/// arrows, Home and End, by dragging or Ctrl+A, copy, cut and paste, Backspace and Delete by whole
/// characters, an optional password mask and a placeholder shown while empty.
/// </summary>
public class TextInput : Widget
{
    private const char MaskChar = '\u2022';
    private readonly TextEditing _edit = new();
    private float _scrollX;
    private float _blink;
    private bool _selecting;
    /// <summary>
    /// X of each caret place in pixels from the start of the text, before scrolling. Entry i
    /// belongs to entry i of the editor's boundaries, so the two must stay the same length.
    /// </summary>
    private float[] _xs = [0];
    private string _display = "";
    /// <summary>
    /// Hash of the inputs that the cached positions and shown string were last built from.
    /// </summary>
    private int _builtFor = -1;

    public string placeholder;
    public int fontSize = Theme.body;
    public bool isPassword;

    /// <summary>Draws the field as focused, with a steady caret, whatever holds the focus (showcases).</summary>
    public bool forceFocusedLook;

    public TextInput(string placeholder = "", bool isPassword = false)
    {
        this.placeholder = placeholder;
        this.isPassword = isPassword;
        // HitTest returns only widgets with this flag, so without it presses would go to whatever
        // lies beneath.
        raycastTarget = true;
    }

    public event Action<string>? onValueChanged;

    /// <summary>Enter was pressed in the field.</summary>
    public event Action<string>? onSubmit;

    public string text
    {
        get => _edit.text;
        set
        {
            var old = _edit.text;
            _edit.text = value;
            // Compares what the editor now holds, not the assigned value, so listeners receive the
            // text actually stored.
            if (_edit.text != old)
            {
                onValueChanged?.Invoke(_edit.text);
            }
        }
    }

    /// <summary>Largest number of characters; 0 for no limit.</summary>
    public int characterLimit
    {
        get => _edit.maxLength;
        set => _edit.maxLength = value;
    }

    public TextEditing editing => _edit;

    public int caretPosition => _edit.caret;

    public int selectionAnchor => _edit.anchor;

    /// <summary>
    /// False while detached, since there is then no root to hold the focus.
    /// </summary>
    public bool isFocused => root?.focused == this;

    public override bool focusable => true;

    /// <summary>What the field shows: the text, or one bullet per character when masked.</summary>
    public string displayText
    {
        get
        {
            Measure();
            return _display;
        }
    }

    public void Select(int anchor, int caret)
    {
        // The plain move puts both ends at the anchor; the extending move then shifts only the
        // caret. Swapping them would lose the selection.
        _edit.MoveTo(anchor);
        _edit.MoveTo(caret, extend: true);
    }

    protected internal override void OnFocus() => _blink = 0;

    protected internal override void OnBlur()
    {
        _selecting = false;
        // Moving to the caret's own place without extending drops the selection and leaves the
        // caret where it is.
        _edit.MoveTo(_edit.caret);
    }

    protected internal override void OnPointerDown(PointerEvent e)
    {
        var shift = root?.input is { } input && (input.IsKeyDown(KeyboardKey.LeftShift) || input.IsKeyDown(KeyboardKey.RightShift));
        _edit.MoveTo(IndexAt(e.position.X), shift);
        _selecting = true;
        _blink = 0;
    }

    protected internal override void OnDrag(Vector2 position, Vector2 delta)
    {
        // Drags count only between a press on this field and its release or a loss of focus.
        if (_selecting)
        {
            _edit.MoveTo(IndexAt(position.X), extend: true);
        }
    }

    protected internal override void OnPointerUp(PointerEvent e, bool inside)
    {
        if (_selecting)
        {
            _edit.MoveTo(IndexAt(e.position.X), extend: true);
        }
        _selecting = false;
    }

    protected internal override void OnKeyboard(IInputSource input)
    {
        if (!isInteractable)
        {
            return;
        }
        // Taken once before all keys, so a frame raises at most one change event. With "ab",
        // Backspace and a typed "b" in one frame end at "ab" and raise none.
        var before = _edit.text;
        var caretBefore = _edit.caret;
        var ctrl = input.IsKeyDown(KeyboardKey.LeftControl) || input.IsKeyDown(KeyboardKey.RightControl);
        var shift = input.IsKeyDown(KeyboardKey.LeftShift) || input.IsKeyDown(KeyboardKey.RightShift);
        foreach (var key in input.keysPressed)
        {
            switch (key)
            {
                case KeyboardKey.Backspace: _edit.Backspace(); break;
                case KeyboardKey.Delete: _edit.Delete(); break;
                case KeyboardKey.Left: _edit.Left(shift); break;
                case KeyboardKey.Right: _edit.Right(shift); break;
                case KeyboardKey.Home: _edit.Home(shift); break;
                case KeyboardKey.End: _edit.End(shift); break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter: onSubmit?.Invoke(_edit.text); break;
                case KeyboardKey.A when ctrl: _edit.SelectAll(); break;
                case KeyboardKey.C when ctrl: Copy(input); break;
                case KeyboardKey.X when ctrl:
                    // Inserting an empty string deletes the selection. It runs only after a
                    // successful copy, so a masked field keeps its text.
                    if (Copy(input))
                    {
                        _edit.Insert("");
                    }
                    break;
                case KeyboardKey.V when ctrl: _edit.Insert(input.clipboard ?? ""); break;
            }
        }
        // Ctrl combinations are commands and must not also type a letter. The count check matters
        // because an empty insert would delete the selection on every idle frame.
        if (!ctrl && input.typedCharacters.Count > 0)
        {
            var typed = new StringBuilder();
            foreach (var cp in input.typedCharacters)
            {
                // The Rune constructor throws on surrogates and out-of-range values, so those are
                // skipped.
                if (Rune.IsValid(cp))
                {
                    typed.Append(new Rune(cp).ToString());
                }
            }
            _edit.Insert(typed.ToString());
        }
        if (_edit.caret != caretBefore || _edit.text != before)
        {
            // Restarting the blink keeps the caret visible while it moves or text changes.
            _blink = 0;
        }
        if (_edit.text != before)
        {
            onValueChanged?.Invoke(_edit.text);
        }
    }

    protected internal override void OnUpdate(float deltaTime) => _blink += deltaTime;

    protected internal override void OnDraw(DrawList draw)
    {
        var focused = forceFocusedLook || isFocused;
        var enabled = isInteractable;
        draw.FillRect(rect, Theme.radius, enabled ? Theme.surfaceSunken : Theme.disabledFill);
        draw.Outline(rect, Theme.radius, focused ? 2f : 1.5f, focused ? Theme.primary : Theme.outline);
        var face = Fonts.Get(fontSize);
        var inner = Inner();
        var y = inner.Y + MathF.Round((inner.Height - face.lineHeight) / 2);
        Measure();
        if (_edit.text.Length == 0)
        {
            if (!focused || placeholder.Length > 0)
            {
                draw.PushClip(inner);
                draw.Text(face, placeholder, new Vector2(inner.X, y), enabled ? Theme.textMuted : Theme.disabledText);
                draw.PopClip();
            }
        }
        // Must come before the drawing below, as selection, text and caret are all shifted by the
        // scroll it sets.
        KeepCaretVisible(inner.Width);
        draw.PushClip(inner);
        if (focused && _edit.hasSelection)
        {
            var a = XOf(_edit.selectionStart) - _scrollX;
            var b = XOf(_edit.selectionEnd) - _scrollX;
            draw.FillRect(new Rectangle(inner.X + a, y + 2, b - a, face.lineHeight - 4), 3, Theme.selection);
        }
        if (_display.Length > 0)
        {
            draw.Text(face, _display, new Vector2(inner.X - _scrollX, y), enabled ? Theme.text : Theme.disabledText);
        }
        // The caret is lit for the first 0.55 of each second. A disabled field shows none, even
        // with the forced look.
        if (focused && enabled && (forceFocusedLook || (_blink % 1.0f) < 0.55f))
        {
            var cx = MathF.Round(inner.X + XOf(_edit.caret) - _scrollX);
            draw.ColoredQuad(new Rectangle(cx, y + 3, 2, face.lineHeight - 6), new CornerColors(Theme.accent));
        }
        draw.PopClip();
    }

    /// <summary>The caret position (UTF-16 index) nearest to a window x coordinate.</summary>
    public int IndexAt(float windowX)
    {
        Measure();
        // Undoes the padding and scroll to get an x comparable with the cached positions.
        var x = windowX - Inner().X + _scrollX;
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < _xs.Length; i++)
        {
            var d = MathF.Abs(_xs[i] - x);
            // With places at 0, 10 and 20, x = 14 picks 10. A tie keeps the earlier place, and an
            // x beyond either end picks the first or last.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return _edit.boundaries[best];
    }

    /// <summary>
    /// Returns whether the clipboard was written, which cut relies on before deleting.
    /// </summary>
    private bool Copy(IInputSource input)
    {
        if (!_edit.hasSelection || isPassword)
        {
            return false; // a masked field never hands its text out
        }
        input.clipboard = _edit.selectedText;
        return true;
    }

    /// <summary>
    /// Area for the text: a 200 by 40 field leaves 172 by 32. Sizes stop at zero in tiny fields.
    /// </summary>
    private Rectangle Inner() => new(rect.X + 14, rect.Y + 4, MathF.Max(0, rect.Width - 28), MathF.Max(0, rect.Height - 8));

    private float XOf(int utf16Index)
    {
        Measure();
        return _xs[Math.Clamp(_edit.BoundaryIndex(utf16Index), 0, _xs.Length - 1)];
    }

    private void KeepCaretVisible(float width)
    {
        var cx = XOf(_edit.caret);
        // The 2 keeps room for the caret's own width. At width 100 with the caret at 150, the
        // scroll becomes 52 and the caret is drawn at 98.
        if (cx - _scrollX > width - 2)
        {
            _scrollX = cx - width + 2;
        }
        if (cx - _scrollX < 0)
        {
            _scrollX = cx;
        }
        var total = _xs[^1];
        // Pulls the text back after it shrinks, so no needless gap stays on the right. At width
        // 100, a total of 120 caps the scroll at 22; text that fits gives 0.
        _scrollX = Math.Clamp(_scrollX, 0, MathF.Max(0, total - width + 2));
    }

    /// <summary>Rebuilds the shown text and the x of every caret place when the text changed.</summary>
    private void Measure()
    {
        // Anything else that comes to affect the shown text or its widths must join this key, or
        // stale positions would be used.
        var key = HashCode.Combine(_edit.text, isPassword, fontSize);
        if (key == _builtFor)
        {
            return;
        }
        _builtFor = key;
        var face = Fonts.Get(fontSize);
        var bounds = _edit.boundaries;
        _xs = new float[bounds.Count];
        var shown = new StringBuilder();
        var x = 0f;
        // Each unit lies between two neighbouring boundaries. Boundaries 0, 1, 3 with units 10 and
        // 18 wide give positions 0, 10, 28.
        for (var i = 0; i < bounds.Count - 1; i++)
        {
            _xs[i] = x;
            // One bullet per unit, even for a unit of two UTF-16 chars, keeps masked positions in
            // step with the real boundaries.
            var unit = isPassword ? MaskChar.ToString() : _edit.text[bounds[i]..bounds[i + 1]];
            shown.Append(unit);
            x += face.Measure(unit);
        }
        // The place after the last unit is also the total width that limits scrolling. It needs at
        // least one boundary, even for empty text.
        _xs[^1] = x;
        _display = shown.ToString();
    }
}
