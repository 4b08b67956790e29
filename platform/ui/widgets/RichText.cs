using System.Numerics;
using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>
/// Wrapped text with markup (see <see cref="RichTextMarkup"/>). It exposes what link handling
/// needs: the links (index, first character, length, identifier), every character's four corner
/// colours, the underline segments with their twelve vertex colours each, and a hit test of a
/// pointer position against the links. Colours set by code survive a new layout (a resize) and
/// are reset only when the text changes.
/// </summary>
public class RichText : Widget, ITextTarget
{
    /// <summary>Vertex colours per underline segment: three quads (start cap, middle, end cap).</summary>
    public const int verticesPerUnderline = 12;

    private readonly TextLayout _layout = new();
    private readonly List<RichTextMarkup.Character> _chars = new();
    private readonly List<RichTextMarkup.Link> _links = new();
    private readonly List<UnderlineSegment> _segments = new();
    private CornerColors[] _colors = [];
    private int[] _segmentOf = [];
    private Color[] _underlineColors = [];
    private PlacedGlyph[] _glyphs = [];
    private string _text = "";
    private bool _parsed;
    private float _builtWidth = -1;
    private int _builtSize;
    private Vector2 _origin;

    public Color color = Theme.text;
    public Color linkColor = Theme.link;
    public int fontSize = Theme.body;
    public TextAlign align = TextAlign.Left;
    public VerticalAlign verticalAlign = VerticalAlign.Top;

    public RichText(string text = "")
    {
        _text = text;
        raycastTarget = true;
    }

    /// <summary>The markup.</summary>
    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text)
            {
                return;
            }
            _text = value;
            _parsed = false;
        }
    }

    public FontFace face => Fonts.Get(fontSize);

    public IReadOnlyList<RichTextMarkup.Link> links
    {
        get
        {
            EnsureBuilt();
            return _links;
        }
    }

    public int characterCount
    {
        get
        {
            EnsureBuilt();
            return _chars.Count;
        }
    }

    /// <summary>The text without its tags.</summary>
    public string plainText
    {
        get
        {
            EnsureBuilt();
            var b = new System.Text.StringBuilder(_chars.Count);
            foreach (var c in _chars)
            {
                b.Append(char.ConvertFromUtf32(c.codepoint));
            }
            return b.ToString();
        }
    }

    public int CodepointAt(int characterIndex)
    {
        EnsureBuilt();
        return _chars[characterIndex].codepoint;
    }

    /// <summary>False for spaces and line breaks, which have no quad to colour.</summary>
    public bool IsVisible(int characterIndex)
    {
        EnsureBuilt();
        var cp = _chars[characterIndex].codepoint;
        return cp != ' ' && cp != '\n' && cp != '\t' && cp != 0xA0;
    }

    public CornerColors GetCharacterColors(int characterIndex)
    {
        EnsureBuilt();
        return _colors[characterIndex];
    }

    public void SetCharacterColors(int characterIndex, CornerColors colors)
    {
        EnsureBuilt();
        _colors[characterIndex] = colors;
    }

    /// <summary>The underline segment the character carries, or -1.</summary>
    public int UnderlineSegmentOf(int characterIndex)
    {
        EnsureBuilt();
        return _segmentOf[characterIndex];
    }

    public IReadOnlyList<UnderlineSegment> underlineSegments
    {
        get
        {
            EnsureBuilt();
            return _segments;
        }
    }

    /// <summary>Number of underline vertex colours held (the text's underline vertex buffer).</summary>
    public int underlineVertexCount
    {
        get
        {
            EnsureBuilt();
            return _underlineColors.Length;
        }
    }

    public Color GetUnderlineVertexColor(int vertex)
    {
        EnsureBuilt();
        return _underlineColors[vertex];
    }

    public void SetUnderlineVertexColor(int vertex, Color c)
    {
        EnsureBuilt();
        _underlineColors[vertex] = c;
    }

    /// <summary>Colours are read every frame; this only exists so callers can say they are done.</summary>
    public void UpdateColors()
    {
    }

    /// <summary>Where a character's cell lies in window pixels (after the last layout).</summary>
    public Rectangle CharacterRect(int characterIndex)
    {
        EnsureBuilt();
        var s = _layout.slots[characterIndex];
        return new Rectangle(_origin.X + s.x, _origin.Y + s.y, s.advance, _layout.lineHeight);
    }

    /// <summary>
    /// The link under a point, or -1. With a camera the point is a screen position turned into the
    /// camera's world first; without one it is in window pixels.
    /// </summary>
    public int FindIntersectingLink(Vector2 point, Camera2D? camera = null)
    {
        EnsureBuilt();
        if (camera is { } cam)
        {
            point = Raylib.GetScreenToWorld2D(point, cam);
        }
        foreach (var link in _links)
        {
            for (var i = link.firstCharacterIndex; i < link.firstCharacterIndex + link.length; i++)
            {
                var r = CharacterRect(i);
                if (point.X >= r.X && point.X < r.X + r.Width && point.Y >= r.Y && point.Y < r.Y + r.Height)
                {
                    return link.index;
                }
            }
        }
        return -1;
    }

    /// <summary>Height of the laid-out text.</summary>
    public float textHeight
    {
        get
        {
            EnsureBuilt();
            return _layout.height;
        }
    }

    protected override void OnLayout() => EnsureBuilt();

    protected internal override void OnDraw(DrawList draw)
    {
        EnsureBuilt();
        var f = face;
        var n = _chars.Count;
        if (_glyphs.Length < n)
        {
            _glyphs = new PlacedGlyph[n];
        }
        var slots = _layout.slots;
        for (var i = 0; i < n; i++)
        {
            _glyphs[i] = new PlacedGlyph { codepoint = _chars[i].codepoint, x = slots[i].x, y = slots[i].y, colors = _colors[i] };
        }
        draw.Glyphs(f, _glyphs.AsSpan(0, n), new Rectangle(_origin.X, _origin.Y, MathF.Max(_layout.width, rect.Width), _layout.height), _origin.X, _origin.Y);
        foreach (var seg in _segments)
        {
            var r = seg.rect;
            r.X += _origin.X;
            r.Y += _origin.Y;
            var cap = MathF.Min(r.Height, r.Width / 3);
            var v = seg.firstVertex;
            if (v + verticesPerUnderline > _underlineColors.Length)
            {
                continue;
            }
            draw.ColoredQuad(new Rectangle(r.X, r.Y, cap, r.Height), Corners(v));
            draw.ColoredQuad(new Rectangle(r.X + cap, r.Y, r.Width - 2 * cap, r.Height), Corners(v + 4));
            draw.ColoredQuad(new Rectangle(r.X + r.Width - cap, r.Y, cap, r.Height), Corners(v + 8));
        }
    }

    private CornerColors Corners(int v) =>
        new(_underlineColors[v], _underlineColors[v + 1], _underlineColors[v + 2], _underlineColors[v + 3]);

    /// <summary>Parses after a text change and lays out after a change of width or size.</summary>
    private void EnsureBuilt()
    {
        if (!_parsed)
        {
            _parsed = true;
            var (chars, links) = RichTextMarkup.Parse(_text, color, linkColor);
            _chars.Clear();
            _chars.AddRange(chars);
            _links.Clear();
            _links.AddRange(links);
            _colors = new CornerColors[_chars.Count];
            for (var i = 0; i < _chars.Count; i++)
            {
                _colors[i] = new CornerColors(_chars[i].color);
            }
            _builtWidth = -1;
        }
        if (MathF.Abs(_builtWidth - rect.Width) > 0.01f || _builtSize != fontSize)
        {
            _builtWidth = rect.Width;
            _builtSize = fontSize;
            var f = face;
            var cps = new int[_chars.Count];
            for (var i = 0; i < cps.Length; i++)
            {
                cps[i] = _chars[i].codepoint;
            }
            _layout.Build(f, cps, rect.Width, align);
            BuildUnderlines(f);
        }
        var top = verticalAlign switch
        {
            VerticalAlign.Middle => MathF.Round((rect.Height - _layout.height) / 2),
            VerticalAlign.Bottom => rect.Height - _layout.height,
            _ => 0,
        };
        _origin = new Vector2(rect.X, rect.Y + top);
    }

    /// <summary>One segment per run of underlined characters on one line.</summary>
    private void BuildUnderlines(FontFace f)
    {
        _segments.Clear();
        _segmentOf = new int[_chars.Count];
        Array.Fill(_segmentOf, -1);
        var slots = _layout.slots;
        var thickness = MathF.Max(1, MathF.Round(f.size / 14f));
        var y = f.lineTop + f.baseline + MathF.Max(1, MathF.Round(f.size / 12f));
        var i = 0;
        while (i < _chars.Count)
        {
            if (!_chars[i].underline || _chars[i].codepoint == '\n')
            {
                i++;
                continue;
            }
            var start = i;
            var line = slots[i].line;
            var end = i;
            while (end + 1 < _chars.Count && _chars[end + 1].underline && _chars[end + 1].codepoint != '\n' && slots[end + 1].line == line)
            {
                end++;
            }
            // The underline stops at the last visible character of the run.
            var last = end;
            while (last > start && !IsVisible(last))
            {
                last--;
            }
            var left = slots[start].x;
            var right = slots[last].x + slots[last].advance;
            var index = _segments.Count;
            _segments.Add(new UnderlineSegment(index, index * verticesPerUnderline,
                new Rectangle(left, slots[start].y + y, MathF.Max(1, right - left), thickness)));
            for (var k = start; k <= end; k++)
            {
                _segmentOf[k] = index;
            }
            i = end + 1;
        }
        // After a new layout each underline takes the colour its run's first character has now.
        var colors = new Color[_segments.Count * verticesPerUnderline];
        for (var s = 0; s < _segments.Count; s++)
        {
            var c = _colors[Array.IndexOf(_segmentOf, s)].bottomLeft;
            Array.Fill(colors, c, s * verticesPerUnderline, verticesPerUnderline);
        }
        _underlineColors = colors;
    }

    /// <summary>An underline drawn under a run of characters on one line.</summary>
    public readonly record struct UnderlineSegment(int index, int firstVertex, Rectangle rect);
}
