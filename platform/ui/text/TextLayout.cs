namespace BriskWrapper.Platform.UI;

/// <summary>
/// Lays a sequence of codepoints out in lines: hard breaks at '\n', greedy wrapping at spaces
/// within a width (a word longer than the width is broken between characters), then aligned.
/// Positions are relative to the top-left of the text block; each glyph keeps the index of its
/// character in the input.
/// </summary>
public sealed class TextLayout
{
    private readonly List<Slot> _slots = new();
    private readonly List<Line> _lines = new();

    public IReadOnlyList<Slot> slots => _slots;

    public IReadOnlyList<Line> lines => _lines;

    public float width { get; private set; }

    public float height { get; private set; }

    public float lineHeight { get; private set; }

    /// <summary>One character's place: left edge, top of its line, advance and line number.</summary>
    public readonly record struct Slot(int codepoint, float x, float y, float advance, int line);

    /// <summary>A laid-out line: its characters [first, first + count) and its width.</summary>
    public readonly record struct Line(int first, int count, float x, float y, float width);

    /// <summary>Lays <paramref name="codepoints"/> out; <paramref name="maxWidth"/> 0 or less means no wrapping.</summary>
    public void Build(FontFace face, ReadOnlySpan<int> codepoints, float maxWidth, TextAlign align)
    {
        _slots.Clear();
        _lines.Clear();
        lineHeight = face.lineHeight;
        var wrap = maxWidth > 0;
        var lineStart = 0;
        var x = 0f;
        var line = 0;
        var lastBreak = -1; // index of the last space on the current line
        for (var i = 0; i < codepoints.Length; i++)
        {
            var cp = codepoints[i];
            if (cp == '\n')
            {
                _slots.Add(new Slot(cp, x, line * lineHeight, 0, line));
                EndLine(lineStart, i + 1, line);
                line++;
                lineStart = i + 1;
                x = 0;
                lastBreak = -1;
                continue;
            }
            var advance = face.Advance(cp);
            if (wrap && cp != ' ' && x + advance > maxWidth && i > lineStart)
            {
                int next;
                if (lastBreak >= lineStart)
                {
                    next = lastBreak + 1; // the space stays at the end of the broken line
                }
                else
                {
                    next = i; // no space: break inside the word
                }
                EndLine(lineStart, next, line);
                line++;
                // Re-place the characters carried to the new line.
                var carried = _slots.Count - next;
                _slots.RemoveRange(next, carried);
                lineStart = next;
                x = 0;
                lastBreak = -1;
                for (var j = next; j < i; j++)
                {
                    var a = face.Advance(codepoints[j]);
                    _slots.Add(new Slot(codepoints[j], x, line * lineHeight, a, line));
                    x += a;
                    if (codepoints[j] == ' ')
                    {
                        lastBreak = j;
                    }
                }
            }
            _slots.Add(new Slot(cp, x, line * lineHeight, advance, line));
            x += advance;
            if (cp == ' ')
            {
                lastBreak = i;
            }
        }
        EndLine(lineStart, codepoints.Length, line);
        height = _lines.Count * lineHeight;
        width = 0;
        foreach (var l in _lines)
        {
            width = MathF.Max(width, l.width);
        }
        if (align != TextAlign.Left)
        {
            var box = wrap ? maxWidth : width;
            for (var li = 0; li < _lines.Count; li++)
            {
                var l = _lines[li];
                var shift = align == TextAlign.Center ? MathF.Round((box - l.width) / 2) : box - l.width;
                _lines[li] = l with { x = shift };
                for (var i = l.first; i < l.first + l.count; i++)
                {
                    var s = _slots[i];
                    _slots[i] = s with { x = s.x + shift };
                }
            }
        }
    }

    /// <summary>Index of the character whose cell contains the point, or -1.</summary>
    public int CharacterAt(float x, float y)
    {
        for (var i = 0; i < _slots.Count; i++)
        {
            var s = _slots[i];
            if (x >= s.x && x < s.x + s.advance && y >= s.y && y < s.y + lineHeight)
            {
                return i;
            }
        }
        return -1;
    }

    private void EndLine(int first, int end, int line)
    {
        // Trailing spaces and the break itself do not count towards the line's width.
        var w = 0f;
        for (var i = first; i < end && i < _slots.Count; i++)
        {
            var s = _slots[i];
            if (s.codepoint != ' ' && s.codepoint != '\n')
            {
                w = MathF.Max(w, s.x + s.advance);
            }
        }
        _lines.Add(new Line(first, end - first, 0, line * lineHeight, w));
    }
}
