using System.Numerics;
using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>
/// Collects one layer's drawing and submits it in few batches: within a segment all fills go
/// first, then outlines, images, quads and text, each kind together. Each primitive goes into
/// the earliest segment that still draws it above everything recorded before it that it
/// overlaps, so what is drawn later in the widget tree ends on top while far-apart widgets share
/// batches. Outlines count only their ring, so what sits inside a frame does not wait for it.
/// A clip costs a scissor (a batch flush in Raylib) only for primitives it actually cuts; those
/// share a segment per clip rectangle. Fewer segments mean fewer texture switches and flushes.
/// Rounded rectangles, circles, rounded outlines and full rings are drawn by <see cref="ShapeShader"/>
/// as one quad each; the rest as Raylib draws it. A text that does not change between frames is
/// one quad of its run's picture in the face's texture (<see cref="TextRunCache"/>).
/// </summary>
public sealed class DrawList
{
    /// <summary>
    /// False draws every text glyph by glyph, never from the faces' cached runs (for comparing the
    /// two drawings).
    /// </summary>
    public static bool textRuns { get; set; } = true;

    private static long _recordings;
    private readonly List<Segment> _segments = new();
    private RunGlyph[] _run = new RunGlyph[64];
    private long _recording = ++_recordings;
    private readonly Stack<Rectangle?> _clips = new();
    private int _used;
    private int _floor;
    private Rectangle? _clip;

    /// <summary>Opacity multiplied into every colour recorded (the widgets' group alpha).</summary>
    public float alpha { get; set; } = 1;

    /// <summary>Primitives recorded since <see cref="Clear"/>; benchmarks and tests read it.</summary>
    public int primitiveCount { get; private set; }

    public int segmentCount => _used;

    public void Clear()
    {
        for (var i = 0; i < _used; i++)
        {
            _segments[i].Clear();
        }
        _used = 0;
        _floor = 0;
        _clips.Clear();
        _clip = null;
        alpha = 1;
        primitiveCount = 0;
        _recording = ++_recordings;
    }

    public void PushClip(Rectangle rect)
    {
        _clips.Push(_clip);
        _clip = _clip is { } outer ? Intersect(outer, rect) : rect;
    }

    public void PopClip() => _clip = _clips.Count > 0 ? _clips.Pop() : null;

    /// <summary>The clip in force, or null when nothing clips.</summary>
    public Rectangle? clip => _clip;

    /// <summary>Segments that set a scissor when submitted.</summary>
    public int scissorCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _used; i++)
            {
                n += _segments[i].clip is not null && !_segments[i].isEmpty ? 1 : 0;
            }
            return n;
        }
    }

    /// <summary>Forces a new segment: whatever comes next is drawn above everything before.</summary>
    public void BreakSegment() => _floor = _used;

    public void FillRect(Rectangle rect, float radius, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || !Visible(ref color) || Clipped(rect))
        {
            return;
        }
        Target(Kind.Fill, rect, rect).fills.Add(new Shape(ShapeKind.RoundedRect, rect, radius, 0, 0, 0, color));
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        var bounds = new Rectangle(center.X - radius, center.Y - radius, radius * 2, radius * 2);
        if (radius <= 0 || !Visible(ref color) || Clipped(bounds))
        {
            return;
        }
        Target(Kind.Fill, bounds, bounds, radius).fills.Add(new Shape(ShapeKind.Circle, bounds, radius, 0, 0, 0, color));
    }

    /// <summary>A ring sector between two angles in degrees (0 to the right, growing clockwise).</summary>
    public void FillArc(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color)
    {
        var bounds = new Rectangle(center.X - outerRadius, center.Y - outerRadius, outerRadius * 2, outerRadius * 2);
        if (outerRadius <= 0 || !Visible(ref color) || Clipped(bounds))
        {
            return;
        }
        Target(Kind.Fill, bounds, bounds).fills.Add(new Shape(ShapeKind.Arc, bounds, innerRadius, outerRadius, startAngle, endAngle, color));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var minX = MathF.Min(a.X, MathF.Min(b.X, c.X));
        var minY = MathF.Min(a.Y, MathF.Min(b.Y, c.Y));
        var bounds = new Rectangle(minX, minY, MathF.Max(a.X, MathF.Max(b.X, c.X)) - minX, MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) - minY);
        if (!Visible(ref color) || Clipped(bounds))
        {
            return;
        }
        // Raylib wants counter-clockwise order on screen (y down): make it so.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0)
        {
            (b, c) = (c, b);
        }
        Target(Kind.Fill, bounds, bounds).fills.Add(new Shape(ShapeKind.Triangle, bounds, 0, 0, 0, 0, color) { a = a, b = b, c = c });
    }

    public void Outline(Rectangle rect, float radius, float thickness, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || thickness <= 0 || !Visible(ref color) || Clipped(rect))
        {
            return;
        }
        // A rounded outline is drawn outside the rectangle, a square one inside it.
        var outer = Segment.Roundness(rect, radius) > 0 ? Inflate(rect, thickness) : rect;
        var entry = Target(Kind.Outline, outer, outer);
        entry.outlines.Add(new Shape(ShapeKind.RoundedRect, rect, radius, thickness, 0, 0, color));
        entry.NoteRing(rect, radius, thickness);
        if (color.A == 255 && outer.Width > rect.Width)
        {
            entry.TuckUnderRing(rect, radius, thickness);
        }
    }

    public void Image(Texture2D texture, Rectangle source, Rectangle dest, Color tint)
    {
        if (texture.Id == 0 || dest.Width <= 0 || dest.Height <= 0 || !Visible(ref tint) || Clipped(dest))
        {
            return;
        }
        Target(Kind.Image, dest, dest).images.Add(new ImageCmd(texture, source, dest, tint));
    }

    /// <summary>One line of text with its pen at <paramref name="position"/> (the top of the line box).</summary>
    public float Text(FontFace face, ReadOnlySpan<char> text, Vector2 position, Color color)
    {
        var width = face.Measure(text);
        if (!Visible(ref color))
        {
            return width;
        }
        var bounds = new Rectangle(position.X, position.Y, width, face.lineHeight);
        if (Clipped(bounds))
        {
            return width;
        }
        var segment = TargetText(face, text, bounds, position);
        var x = MathF.Round(position.X);
        var y = MathF.Round(position.Y + face.lineTop);
        var colors = new CornerColors(color);
        if (Runs(face) is { } runs)
        {
            var n = 0;
            foreach (var rune in text.EnumerateRunes())
            {
                n = AddToRun(n, face, rune.Value, x, y);
                x += face.Advance(rune.Value);
            }
            AddRun(segment, face, runs, n, colors);
            return width;
        }
        foreach (var rune in text.EnumerateRunes())
        {
            AddGlyph(segment, face, rune.Value, x, y, colors);
            x += face.Advance(rune.Value);
        }
        return width;
    }

    /// <summary>
    /// A run of glyphs laid out by the caller: pen positions are the tops of their line boxes,
    /// colours per corner (alpha applied here). Used by rich text.
    /// </summary>
    public void Glyphs(FontFace face, ReadOnlySpan<PlacedGlyph> glyphs, Rectangle bounds, float originX = 0, float originY = 0)
    {
        if (glyphs.Length == 0 || Clipped(bounds))
        {
            return;
        }
        var segment = TargetGlyphs(face, glyphs, bounds, originX, originY);
        if (Runs(face) is { } runs)
        {
            GlyphRuns(segment, face, runs, glyphs, originX, originY);
            return;
        }
        foreach (var g in glyphs)
        {
            var colors = g.colors;
            if (alpha < 1)
            {
                for (var i = 0; i < 4; i++)
                {
                    colors[i] = Theme.Faded(colors[i], alpha);
                }
            }
            AddGlyph(segment, face, g.codepoint, MathF.Round(originX + g.x), MathF.Round(originY + g.y + face.lineTop), colors);
        }
    }

    /// <summary>
    /// A solid quad with its own corner colours (underlines, carets, gradients), batched just before
    /// the text; like every kind it still lands above what was recorded before it and under what comes later.
    /// </summary>
    public void ColoredQuad(Rectangle rect, CornerColors colors)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || Clipped(rect))
        {
            return;
        }
        if (alpha < 1)
        {
            for (var i = 0; i < 4; i++)
            {
                colors[i] = Theme.Faded(colors[i], alpha);
            }
        }
        Target(Kind.Quad, rect, rect).quads.Add(new QuadCmd(rect, colors));
        primitiveCount++;
    }

    /// <summary>Submits everything recorded to Raylib (inside BeginDrawing/EndDrawing).</summary>
    public void Submit()
    {
        for (var i = 0; i < _used; i++)
        {
            _segments[i].Submit();
        }
    }

    private static TextRunCache? Runs(FontFace face) => textRuns && face.texture.Id != 0 ? face.runs : null;

    /// <summary>
    /// Rich text's glyphs as runs of one colour each (every corner alike), each drawn from the
    /// cache where it can be; a glyph with corners of different colours is drawn on its own.
    /// </summary>
    private void GlyphRuns(Segment segment, FontFace face, TextRunCache runs, ReadOnlySpan<PlacedGlyph> glyphs, float originX, float originY)
    {
        var n = 0;
        var runColor = default(Color);
        var runSource = default(Color);
        foreach (var g in glyphs)
        {
            if (IsBlank(g.codepoint))
            {
                continue;
            }
            var colors = g.colors;
            var x = MathF.Round(originX + g.x);
            var y = MathF.Round(originY + g.y + face.lineTop);
            var c = colors.topLeft;
            if (!Same(c, colors.bottomLeft) || !Same(c, colors.topRight) || !Same(c, colors.bottomRight))
            {
                AddRun(segment, face, runs, n, new CornerColors(runColor));
                n = 0;
                if (alpha < 1)
                {
                    for (var i = 0; i < 4; i++)
                    {
                        colors[i] = Theme.Faded(colors[i], alpha);
                    }
                }
                AddGlyph(segment, face, g.codepoint, x, y, colors);
                continue;
            }
            if (n > 0 && !Same(c, runSource))
            {
                AddRun(segment, face, runs, n, new CornerColors(runColor));
                n = 0;
            }
            runSource = c;
            runColor = alpha < 1 ? Theme.Faded(c, alpha) : c;
            n = AddToRun(n, face, g.codepoint, x, y);
        }
        AddRun(segment, face, runs, n, new CornerColors(runColor));
    }

    /// <summary>Adds a glyph with its pen on whole pixels to the run being gathered; blanks draw nothing and are left out.</summary>
    private int AddToRun(int n, FontFace face, int codepoint, float x, float y)
    {
        if (IsBlank(codepoint) || !face.TryGetGlyph(codepoint, out _))
        {
            return n;
        }
        if (n == _run.Length)
        {
            Array.Resize(ref _run, n * 2);
        }
        _run[n] = new RunGlyph(codepoint, (int)x, (int)y);
        return n + 1;
    }

    /// <summary>The first <paramref name="n"/> glyphs gathered, as one quad of their cached picture, or glyph by glyph when it is not cached.</summary>
    private void AddRun(Segment segment, FontFace face, TextRunCache runs, int n, CornerColors colors)
    {
        if (n == 0 || colors.topLeft.A == 0)
        {
            return;
        }
        var run = _run.AsSpan(0, n);
        if (n >= 2 && runs.TryGet(run, _recording, out var source, out var offset))
        {
            var dest = new Rectangle(run[0].x + offset.X, run[0].y + offset.Y, offset.Width, offset.Height);
            segment.glyphs.Add(new GlyphCmd(face, source, dest, colors));
            primitiveCount++;
            return;
        }
        foreach (var g in run)
        {
            AddGlyph(segment, face, g.codepoint, g.x, g.y, colors);
        }
    }

    private static bool IsBlank(int codepoint) => codepoint is ' ' or '\t' or '\n' or '\r';

    private static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private void AddGlyph(Segment segment, FontFace face, int codepoint, float x, float y, CornerColors colors)
    {
        if (codepoint is ' ' or '\t' or '\n' or '\r' || !face.TryGetGlyph(codepoint, out var m))
        {
            return;
        }
        const int pad = FontFace.atlasPadding;
        var src = new Rectangle(m.source.X - pad, m.source.Y - pad, m.source.Width + 2 * pad, m.source.Height + 2 * pad);
        var dst = new Rectangle(x + m.offsetX - pad, y + m.offsetY - pad, src.Width, src.Height);
        segment.glyphs.Add(new GlyphCmd(face, src, dst, colors));
        primitiveCount++;
    }

    /// <summary>
    /// Two rectangles alike field by field. Raylib's Rectangle has no equality of its own: its
    /// Equals boxes both and compares the fields by reflection, a cost on every call of a frame.
    /// </summary>
    internal static bool Same(Rectangle a, Rectangle b) =>
        a.X.Equals(b.X) && a.Y.Equals(b.Y) && a.Width.Equals(b.Width) && a.Height.Equals(b.Height);

    /// <summary>
    /// The segment a primitive goes into. <paramref name="bounds"/> is what overlap is tested
    /// with, <paramref name="extent"/> every pixel it may touch (tested against the clip).
    /// </summary>
    private Segment Target(Kind kind, Rectangle bounds, Rectangle extent, float circleRadius = 0, FontFace? face = null)
    {
        primitiveCount++;
        var scissor = _clip is { } c && !Contains(c, extent) ? _clip : null;
        var first = EarliestSegment(kind, bounds, circleRadius, face);
        Segment? segment = null;
        for (var i = first; i < _used; i++)
        {
            var candidate = _segments[i];
            if (scissor is { } sc ? candidate.clip is { } own && Same(own, sc) || candidate.isEmpty
                    : candidate.clip is not { } own2 || Contains(own2, extent))
            {
                segment = candidate;
                break;
            }
        }
        segment ??= NewSegment();
        if (segment.isEmpty)
        {
            segment.clip = scissor;
        }
        segment.Note(kind, bounds, face);
        return segment;
    }

    /// <summary>
    /// The first segment that draws the new primitive above everything recorded that it overlaps:
    /// the last segment holding such a primitive, or the one after it when that primitive's kind
    /// is submitted later within a segment (or is text of another face, whose order is not kept).
    /// </summary>
    private int EarliestSegment(Kind kind, Rectangle bounds, float circleRadius, FontFace? face)
    {
        for (var i = _used - 1; i >= _floor; i--)
        {
            switch (_segments[i].Conflict(kind, bounds, circleRadius, face))
            {
                case Segment.Order.After:
                    return i + 1;
                case Segment.Order.Within:
                    return i;
            }
        }
        return _floor;
    }

    private Segment TargetText(FontFace face, ReadOnlySpan<char> text, Rectangle bounds, Vector2 position)
    {
        // Glyphs may reach past the line box; the clip test uses their ink (the padding around
        // it samples only empty texels at these whole-pixel positions, so it never changes a pixel).
        var extent = bounds;
        var x = MathF.Round(position.X);
        var y = MathF.Round(position.Y + face.lineTop);
        foreach (var rune in text.EnumerateRunes())
        {
            if (face.TryGetGlyph(rune.Value, out var m))
            {
                extent = Union(extent, GlyphRect(m, x, y));
            }
            x += face.Advance(rune.Value);
        }
        return Target(Kind.Text, bounds, extent, 0, face);
    }

    private Segment TargetGlyphs(FontFace face, ReadOnlySpan<PlacedGlyph> glyphs, Rectangle bounds, float originX, float originY)
    {
        var extent = bounds;
        foreach (var g in glyphs)
        {
            if (face.TryGetGlyph(g.codepoint, out var m))
            {
                extent = Union(extent, GlyphRect(m, MathF.Round(originX + g.x), MathF.Round(originY + g.y + face.lineTop)));
            }
        }
        return Target(Kind.Text, bounds, extent, 0, face);
    }

    private static Rectangle GlyphRect(GlyphMetrics m, float x, float y) => new(x + m.offsetX, y + m.offsetY, m.source.Width, m.source.Height);

    private Segment NewSegment()
    {
        if (_used == _segments.Count)
        {
            _segments.Add(new Segment());
        }
        var segment = _segments[_used++];
        segment.clip = _clip;
        return segment;
    }

    private bool Visible(ref Color color)
    {
        if (alpha < 1)
        {
            color = Theme.Faded(color, alpha);
        }
        return color.A > 0;
    }

    private bool Clipped(Rectangle bounds) =>
        _clip is { } c && (bounds.X >= c.X + c.Width || bounds.Y >= c.Y + c.Height
                           || bounds.X + bounds.Width <= c.X || bounds.Y + bounds.Height <= c.Y);

    /// <summary>True when <paramref name="inner"/> lies inside the pixels a scissor of <paramref name="clip"/> keeps.</summary>
    internal static bool Contains(Rectangle clip, Rectangle inner)
    {
        var x = MathF.Floor(clip.X);
        var y = MathF.Floor(clip.Y);
        return inner.X >= x && inner.Y >= y
            && inner.X + inner.Width <= x + MathF.Ceiling(clip.Width) && inner.Y + inner.Height <= y + MathF.Ceiling(clip.Height)
            && inner.X >= clip.X && inner.Y >= clip.Y
            && inner.X + inner.Width <= clip.X + clip.Width && inner.Y + inner.Height <= clip.Y + clip.Height;
    }

    private static Rectangle Inflate(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private static Rectangle Union(Rectangle a, Rectangle b)
    {
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        return new Rectangle(x, y, MathF.Max(a.X + a.Width, b.X + b.Width) - x, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y);
    }

    internal static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var r = MathF.Min(a.X + a.Width, b.X + b.Width);
        var bottom = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x, y, MathF.Max(0, r - x), MathF.Max(0, bottom - y));
    }

    internal static bool Overlap(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private enum Kind
    {
        Fill = 0,
        Outline = 1,
        Image = 2,
        Quad = 3,
        Text = 4,
    }

    private enum ShapeKind
    {
        RoundedRect,
        Circle,
        Arc,
        Triangle,
    }

    private struct Shape(ShapeKind kind, Rectangle rect, float p0, float p1, float p2, float p3, Color color)
    {
        public ShapeKind kind = kind;
        public Rectangle rect = rect;
        public float p0 = p0;
        public float p1 = p1;
        public float p2 = p2;
        public float p3 = p3;
        public Color color = color;
        public Vector2 a;
        public Vector2 b;
        public Vector2 c;
    }

    private readonly record struct ImageCmd(Texture2D texture, Rectangle source, Rectangle dest, Color tint);

    private readonly record struct GlyphCmd(FontFace face, Rectangle source, Rectangle dest, CornerColors colors);

    private readonly record struct QuadCmd(Rectangle rect, CornerColors colors);

    private sealed class Segment
    {
        public readonly List<Shape> fills = new();
        public readonly List<Shape> outlines = new();
        public readonly List<ImageCmd> images = new();
        public readonly List<GlyphCmd> glyphs = new();
        public readonly List<QuadCmd> quads = new();
        private readonly List<Entry> _entries = new();
        private Rectangle _union;
        public Rectangle? clip;

        public enum Order
        {
            /// <summary>Nothing recorded here lies under the new primitive.</summary>
            None,
            /// <summary>It may go into this segment: what it overlaps here is submitted before it.</summary>
            Within,
            /// <summary>It must go after this segment.</summary>
            After,
        }

        public bool isEmpty => fills.Count == 0 && outlines.Count == 0 && images.Count == 0 && glyphs.Count == 0 && quads.Count == 0;

        public void Clear()
        {
            fills.Clear();
            outlines.Clear();
            images.Clear();
            glyphs.Clear();
            quads.Clear();
            _entries.Clear();
            clip = null;
        }

        public Order Conflict(Kind kind, Rectangle bounds, float circleRadius, FontFace? face)
        {
            if (_entries.Count == 0 || !Overlap(_union, bounds))
            {
                return Order.None;
            }
            var order = Order.None;
            foreach (var e in _entries)
            {
                if (!Overlap(e.bounds, bounds) || (e.ring && InsideRing(e, bounds, circleRadius)))
                {
                    continue;
                }
                if (e.kind > kind || (e.kind == Kind.Text && kind == Kind.Text && !ReferenceEquals(e.face, face)))
                {
                    return Order.After;
                }
                order = Order.Within;
            }
            return order;
        }

        public void Note(Kind kind, Rectangle bounds, FontFace? face)
        {
            _union = _entries.Count == 0 ? bounds : Union(_union, bounds);
            _entries.Add(new Entry { kind = kind, bounds = bounds, face = face });
        }

        /// <summary>
        /// Lets the fill of the same rounded rectangle reach halfway under its opaque outline.
        /// Each edge is antialiased on its own, so where the fill's fading edge met the ring's
        /// fading inner edge the background showed through as a dark seam; under the ring the fill
        /// is hidden, and the pixels along the seam get the fill and the ring in proportion.
        /// </summary>
        public void TuckUnderRing(Rectangle rect, float radius, float thickness)
        {
            for (var i = fills.Count - 1; i >= 0; i--)
            {
                var f = fills[i];
                if (f.kind == ShapeKind.RoundedRect && Same(f.rect, rect) && f.p0.Equals(radius))
                {
                    f.p1 = MathF.Max(f.p1, thickness / 2);
                    fills[i] = f;
                    return;
                }
            }
        }

        /// <summary>Makes the outline just noted count only its ring (with a pixel to spare), not the area it frames.</summary>
        public void NoteRing(Rectangle rect, float radius, float thickness)
        {
            var e = _entries[^1];
            var outer = Inflate(rect, thickness);
            e.bounds = outer;
            e.ring = true;
            var margin = thickness + 1;
            var corner = MathF.Max(0, MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2) - margin);
            var inset = margin + corner;
            e.core = new Rectangle(rect.X + inset, rect.Y + inset, MathF.Max(0, rect.Width - 2 * inset), MathF.Max(0, rect.Height - 2 * inset));
            e.coreRadius = corner;
            _entries[^1] = e;
            _union = Union(_union, outer);
        }

        /// <summary>
        /// True when the primitive lies in the framed area clear of the ring: within the rounded
        /// rectangle of core plus radius (a circle by its own shape, anything else by its bounds).
        /// </summary>
        private static bool InsideRing(in Entry e, Rectangle bounds, float circleRadius)
        {
            if (e.core.Width <= 0 && e.core.Height <= 0 && e.coreRadius <= 0)
            {
                return false;
            }
            if (circleRadius > 0)
            {
                var c = new Vector2(bounds.X + circleRadius, bounds.Y + circleRadius);
                return DistanceToCore(e.core, c) <= e.coreRadius - circleRadius;
            }
            return DistanceToCore(e.core, new Vector2(bounds.X, bounds.Y)) <= e.coreRadius
                && DistanceToCore(e.core, new Vector2(bounds.X + bounds.Width, bounds.Y)) <= e.coreRadius
                && DistanceToCore(e.core, new Vector2(bounds.X, bounds.Y + bounds.Height)) <= e.coreRadius
                && DistanceToCore(e.core, new Vector2(bounds.X + bounds.Width, bounds.Y + bounds.Height)) <= e.coreRadius;
        }

        private static float DistanceToCore(Rectangle core, Vector2 p)
        {
            var dx = MathF.Max(0, MathF.Max(core.X - p.X, p.X - (core.X + core.Width)));
            var dy = MathF.Max(0, MathF.Max(core.Y - p.Y, p.Y - (core.Y + core.Height)));
            return MathF.Sqrt(dx * dx + dy * dy);
        }

        private struct Entry
        {
            public Kind kind;
            public Rectangle bounds;
            public FontFace? face;
            public bool ring;
            public Rectangle core;
            public float coreRadius;
        }

        public void Submit()
        {
            if (isEmpty)
            {
                return;
            }
            if (clip is { } c)
            {
                Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
            }
            if (fills.Count > 0 || outlines.Count > 0)
            {
                var shader = ShapeShader.Begin();
                foreach (var s in fills)
                {
                    if (!shader || !DrawShapeFill(s))
                    {
                        DrawFill(s);
                    }
                }
                foreach (var s in outlines)
                {
                    if (!shader || !DrawShapeOutline(s))
                    {
                        DrawOutline(s);
                    }
                }
                if (shader)
                {
                    ShapeShader.End();
                }
            }
            foreach (var img in images)
            {
                Raylib.DrawTexturePro(img.texture, img.source, img.dest, Vector2.Zero, 0, img.tint);
            }
            if (glyphs.Count > 0 && (fills.Count > 0 || outlines.Count > 0 || images.Count > 0))
            {
                // Mesa's software renderer pays for each texture switch in proportion to the
                // vertices of the whole pending batch: handing the shapes over before the text
                // keeps that cost small (measured with the ui-frame bench).
                Rlgl.DrawRenderBatchActive();
            }
            SubmitQuads();
            SubmitGlyphs();
            if (clip is not null)
            {
                Raylib.EndScissorMode();
            }
        }

        /// <summary>
        /// A fill as one quad of the shape shader: rounded rectangles, circles and full rings.
        /// False for what stays a Raylib polygon (squares, triangles, arc sectors), drawn plain
        /// under the shader.
        /// </summary>
        private static bool DrawShapeFill(in Shape s)
        {
            switch (s.kind)
            {
                case ShapeKind.RoundedRect when Roundness(s.rect, s.p0) > 0:
                    // p1: how far the fill reaches under an outline of its own (see TuckUnderRing).
                    var half = new Vector2(s.rect.Width / 2, s.rect.Height / 2);
                    var radius = ShapeShader.QuantiseRadius(MathF.Min(s.p0, MathF.Min(half.X, half.Y)) + s.p1);
                    ShapeShader.Quad(new Vector2(s.rect.X, s.rect.Y) + half, half + new Vector2(s.p1), radius, 0, s.color);
                    return true;
                case ShapeKind.Circle:
                    var r = ShapeShader.QuantiseRadius(s.p0);
                    ShapeShader.Quad(new Vector2(s.rect.X + s.p0, s.rect.Y + s.p0), new Vector2(r, r), r, 0, s.color);
                    return true;
                case ShapeKind.Arc when MathF.Abs(s.p3 - s.p2) >= 360 && s.p0 > 0 && s.p1 - s.p0 <= ShapeShader.maxThickness:
                    // A full ring: the outline of a circle of the inner radius.
                    var inner = ShapeShader.QuantiseRadius(s.p0);
                    ShapeShader.Quad(new Vector2(s.rect.X + s.p1, s.rect.Y + s.p1), new Vector2(inner, inner), inner,
                        ShapeShader.QuantiseThickness(s.p1 - inner), s.color);
                    return true;
                default:
                    return false;
            }
        }

        /// <summary>A rounded outline as one quad of the shape shader (the ring outside the rectangle); false for square ones.</summary>
        private static bool DrawShapeOutline(in Shape s)
        {
            if (Roundness(s.rect, s.p0) <= 0 || s.p1 > ShapeShader.maxThickness)
            {
                return false;
            }
            var half = new Vector2(s.rect.Width / 2, s.rect.Height / 2);
            var radius = ShapeShader.QuantiseRadius(MathF.Min(s.p0, MathF.Min(half.X, half.Y)));
            ShapeShader.Quad(new Vector2(s.rect.X, s.rect.Y) + half, half, radius, ShapeShader.QuantiseThickness(s.p1), s.color);
            return true;
        }

        private static void DrawOutline(in Shape s)
        {
            var roundness = Roundness(s.rect, s.p0);
            if (roundness <= 0)
            {
                Raylib.DrawRectangleLinesEx(s.rect, s.p1, s.color);
            }
            else
            {
                var radius = MathF.Min(s.p0, MathF.Min(s.rect.Width, s.rect.Height) / 2);
                Raylib.DrawRectangleRoundedLinesEx(s.rect, roundness, RoundedSegments(radius + s.p1), s.p1, s.color);
            }
        }

        private static void DrawFill(in Shape s)
        {
            switch (s.kind)
            {
                case ShapeKind.RoundedRect:
                    var roundness = Roundness(s.rect, s.p0);
                    if (roundness <= 0)
                    {
                        Raylib.DrawRectangleRec(s.rect, s.color);
                    }
                    else
                    {
                        var corner = RoundedSegments(MathF.Min(s.p0, MathF.Min(s.rect.Width, s.rect.Height) / 2));
                        Raylib.DrawRectangleRounded(s.rect, roundness, EvenSegments(corner), s.color);
                    }
                    break;
                case ShapeKind.Circle:
                    Raylib.DrawCircleSector(new Vector2(s.rect.X + s.p0, s.rect.Y + s.p0), s.p0, 0, 360, EvenSegments(ArcSegments.Count(s.p0, 360)), s.color);
                    break;
                case ShapeKind.Arc:
                    var center = new Vector2(s.rect.X + s.p1, s.rect.Y + s.p1);
                    Raylib.DrawRing(center, s.p0, s.p1, s.p2, s.p3, ArcSegments.Count(s.p1, MathF.Abs(s.p3 - s.p2)), s.color);
                    break;
                case ShapeKind.Triangle:
                    Raylib.DrawTriangle(s.a, s.b, s.c, s.color);
                    break;
            }
        }

        private void SubmitGlyphs()
        {
            if (glyphs.Count == 0)
            {
                return;
            }
            // One run of quads per atlas: text never overlaps other text of the same segment.
            _faces.Clear();
            foreach (var g in glyphs)
            {
                if (!_faces.Contains(g.face))
                {
                    _faces.Add(g.face);
                }
            }
            foreach (var face in _faces)
            {
                var texture = face.texture;
                if (texture.Id == 0)
                {
                    continue;
                }
                float w = texture.Width;
                float h = texture.Height;
                foreach (var g in glyphs)
                {
                    if (!ReferenceEquals(g.face, face))
                    {
                        continue;
                    }
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.SetTexture(texture.Id);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Normal3f(0, 0, 1);
                    var s = g.source;
                    var d = g.dest;
                    Vertex(g.colors.topLeft, s.X / w, s.Y / h, d.X, d.Y);
                    Vertex(g.colors.bottomLeft, s.X / w, (s.Y + s.Height) / h, d.X, d.Y + d.Height);
                    Vertex(g.colors.bottomRight, (s.X + s.Width) / w, (s.Y + s.Height) / h, d.X + d.Width, d.Y + d.Height);
                    Vertex(g.colors.topRight, (s.X + s.Width) / w, s.Y / h, d.X + d.Width, d.Y);
                    Rlgl.End();
                }
            }
            Rlgl.SetTexture(0);
        }

        private readonly List<FontFace> _faces = new();

        private void SubmitQuads()
        {
            if (quads.Count == 0)
            {
                return;
            }
            var white = Rlgl.GetTextureIdDefault();
            foreach (var q in quads)
            {
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(white);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Normal3f(0, 0, 1);
                var d = q.rect;
                Vertex(q.colors.topLeft, 0, 0, d.X, d.Y);
                Vertex(q.colors.bottomLeft, 0, 1, d.X, d.Y + d.Height);
                Vertex(q.colors.bottomRight, 1, 1, d.X + d.Width, d.Y + d.Height);
                Vertex(q.colors.topRight, 1, 0, d.X + d.Width, d.Y);
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
        }

        private static void Vertex(Color c, float u, float v, float x, float y)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(x, y);
        }

        internal static float Roundness(Rectangle r, float radius)
        {
            var min = MathF.Min(r.Width, r.Height);
            return min <= 0 || radius <= 0 ? 0 : MathF.Min(1, radius * 2 / min);
        }

        /// <summary>Corner segments of a rounded rectangle: Raylib picks its own, coarser count below 4.</summary>
        private static int RoundedSegments(float radius) => Math.Max(4, ArcSegments.Count(radius, 90));

        /// <summary>Raylib fills two segments of a circle or corner per quad: an even count costs no more.</summary>
        private static int EvenSegments(int n) => n + (n & 1);
    }
}
