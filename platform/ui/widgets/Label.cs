/*
 * Turns a string into placed glyphs and keeps them between frames, so that an unchanged label only
 * submits them again. Setters and OnLayout merely mark the label dirty; Rebuild does the work when
 * the label is next drawn or its layout is read. Rebuild cuts long lines if wrapping is off, lets
 * the TextLayout place the glyphs, then copies them with a shift per line for alignment. Colour
 * and vertical alignment are applied in OnDraw and need no rebuild.
 */
using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>
/// A text in one face: aligned in its rectangle, wrapped at spaces when <see cref="wrap"/> is
/// set, otherwise one line per '\n' cut with an ellipsis when too long.
/// </summary>
public class Label : Widget, ITextTarget
{
    private readonly TextLayout _layout = new();
    /// <summary>
    /// Grows but does not shrink, so only the first _glyphCount entries belong to the current text.
    /// Positions are relative to the text's top left corner, which lets the label move without a
    /// rebuild.
    /// </summary>
    private PlacedGlyph[] _glyphs = [];
    private int _glyphCount;
    private string _text;
    private int _fontSize;
    private bool _bold;
    private float _builtWidth = -1;
    private bool _dirty = true;
    /// <summary>
    /// Set by each Rebuild, because the glyphs it creates carry no colour yet.
    /// </summary>
    private bool _recolor = true;
    private Color _glyphColor;

    public Color color = Theme.text;
    public TextAlign align = TextAlign.Left;
    public VerticalAlign verticalAlign = VerticalAlign.Middle;

    public Label(string text = "", int fontSize = Theme.body, bool bold = false)
    {
        _text = text;
        _fontSize = fontSize;
        _bold = bold;
    }

    public string text
    {
        get => _text;
        set
        {
            // Null is stored as an empty text, so Rebuild can enumerate it.
            value ??= "";
            if (value != _text)
            {
                _text = value;
                _dirty = true;
            }
        }
    }

    public int fontSize
    {
        get => _fontSize;
        set
        {
            if (value != _fontSize)
            {
                _fontSize = value;
                _dirty = true;
            }
        }
    }

    public bool bold
    {
        get => _bold;
        set
        {
            if (value != _bold)
            {
                _bold = value;
                _dirty = true;
            }
        }
    }

    private bool _wrap;

    public bool wrap
    {
        get => _wrap;
        set
        {
            if (value != _wrap)
            {
                _wrap = value;
                _dirty = true;
            }
        }
    }

    public FontFace face => Fonts.Get(_fontSize, _bold);

    /// <summary>The laid-out text (rebuilt when text, face or width changed).</summary>
    public TextLayout layout
    {
        get
        {
            Rebuild();
            return _layout;
        }
    }

    /// <summary>Height of the text as laid out at the current width.</summary>
    public float textHeight => layout.height;

    protected override void OnLayout()
    {
        // Only the width affects wrapping, cutting and line shifts; a new height just moves the
        // text when drawn. Differences up to 0.01 are ignored so that rounding noise does not
        // cause a rebuild.
        if (MathF.Abs(rect.Width - _builtWidth) > 0.01f)
        {
            _dirty = true;
        }
    }

    protected internal override void OnDraw(DrawList draw)
    {
        Rebuild();
        if (_glyphCount == 0)
        {
            return;
        }
        var top = verticalAlign switch
        {
            VerticalAlign.Top => rect.Y,
            VerticalAlign.Bottom => rect.Y + rect.Height - _layout.height,
            _ => rect.Y + MathF.Round((rect.Height - _layout.height) / 2),
        };
        var left = rect.X;
        var span = _glyphs.AsSpan(0, _glyphCount);
        if (_recolor || !CornerColors.Same(_glyphColor, color))
        {
            // The glyphs keep their colour between frames; written again only when it changes.
            var colors = new CornerColors(color);
            for (var i = 0; i < span.Length; i++)
            {
                span[i].colors = colors;
            }
            _glyphColor = color;
            _recolor = false;
        }
        // The width passed is the larger of the two because aligned lines spread over the label's
        // width, while text built at width 0 is not cut and can extend beyond it.
        draw.Glyphs(face, span, new Rectangle(left, top, MathF.Max(rect.Width, _layout.width), _layout.height), left, top);
    }

    private void Rebuild()
    {
        if (!_dirty)
        {
            return;
        }
        _dirty = false;
        _builtWidth = rect.Width;
        var f = face;
        var codepoints = new List<int>(_text.Length);
        foreach (var rune in _text.EnumerateRunes())
        {
            // Runes rather than chars, so a surrogate pair becomes one codepoint and gets one
            // glyph.
            codepoints.Add(rune.Value);
        }
        // Without a width yet, the text stays whole; cutting it to 0 would leave only ellipses.
        // The cut is made in this list, so the text property still returns the full string.
        if (!_wrap && rect.Width > 0)
        {
            Ellipsize(f, codepoints, rect.Width);
        }
        // Taken only after Ellipsize, because a span over a list must not be used once items are
        // added or removed.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(codepoints);
        // Width 0 stands for no wrapping. Unwrapped text is always built left-aligned, since
        // Realign adds the shifts itself and would otherwise align it twice.
        _layout.Build(f, span, _wrap ? rect.Width : 0, _wrap ? align : TextAlign.Left);
        if (_shift.Length < _layout.lines.Count)
        {
            _shift = new float[_layout.lines.Count];
        }
        // The array is reused, so shifts from an earlier text must go: wrapped and left-aligned
        // lines rely on zeros here.
        Array.Clear(_shift);
        if (!_wrap && align != TextAlign.Left && rect.Width > 0)
        {
            // Unwrapped lines align within the widget's width rather than the text's own.
            Realign(rect.Width);
        }
        var slots = _layout.slots;
        if (_glyphs.Length < slots.Count)
        {
            _glyphs = new PlacedGlyph[slots.Count];
        }
        _glyphCount = slots.Count;
        _recolor = true;
        for (var i = 0; i < slots.Count; i++)
        {
            _glyphs[i] = new PlacedGlyph { codepoint = slots[i].codepoint, x = slots[i].x + _shift[slots[i].line], y = slots[i].y };
        }
    }

    /// <summary>
    /// Horizontal shift of each line, indexed by line number; may be longer than the current number
    /// of lines.
    /// </summary>
    private float[] _shift = new float[1];

    private void Realign(float width)
    {
        var lines = _layout.lines;
        for (var i = 0; i < lines.Count; i++)
        {
            // In a label 200 wide, a line of 60 moves by 70 when centred and by 140 when
            // right-aligned. Rounding keeps the shift on whole pixels.
            _shift[i] = align == TextAlign.Center ? MathF.Round((width - lines[i].width) / 2) : MathF.Round(width - lines[i].width);
        }
    }

    /// <summary>Cuts each line that is wider than <paramref name="width"/> and ends it with an ellipsis.</summary>
    private static void Ellipsize(FontFace f, List<int> cps, float width)
    {
        var ellipsis = f.Advance(0x2026);
        var lineStart = 0;
        // Runs also when lineStart equals the count, which is the empty line after a final '\n' or
        // an empty text; IndexOf accepts that start and returns -1.
        while (lineStart <= cps.Count)
        {
            var end = cps.IndexOf('\n', lineStart);
            if (end < 0)
            {
                end = cps.Count;
            }
            var w = 0f;
            for (var i = lineStart; i < end; i++)
            {
                w += f.Advance(cps[i]);
            }
            if (w > width)
            {
                var keep = lineStart;
                var acc = 0f;
                // Room for the ellipsis is reserved at each step. With a width of 100 and advances
                // of 10, a line of 12 glyphs keeps 9 and ends at exactly 100. If not even one
                // glyph fits, the line becomes the ellipsis alone.
                while (keep < end && acc + f.Advance(cps[keep]) + ellipsis <= width)
                {
                    acc += f.Advance(cps[keep]);
                    keep++;
                }
                // Drops spaces before the cut so that the ellipsis follows a word directly,
                // without going back past the line's start.
                while (keep > lineStart && cps[keep - 1] == ' ')
                {
                    keep--;
                }
                cps.RemoveRange(keep, end - keep);
                cps.Insert(keep, 0x2026);
                // The list has changed length, so end is set again to just after the ellipsis,
                // where the line's '\n' or the end of the text now is; the next line starts one
                // further.
                end = keep + 1;
            }
            lineStart = end + 1;
        }
    }
}
