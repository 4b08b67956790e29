using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>A glyph of a run to cache: its codepoint and its pen on whole pixels (top of the glyphs' box).</summary>
internal readonly record struct RunGlyph(int codepoint, int x, int y);

/// <summary>
/// Runs of one face's glyphs rasterised once into a region of the face's own atlas texture, below
/// its glyphs, so that an unchanged text costs one quad a frame instead of one per glyph (a
/// software renderer pays for setting up each quad on the main thread) and needs no texture switch
/// beside the face's other glyphs. A run is held as its coverage only, white like the glyphs, and
/// drawn tinted with the colour the glyphs would get: a new colour or a fade paints nothing. It is
/// found again by its codepoints and their pens relative to the first; it is painted on the CPU
/// from the atlas image and uploaded, the second time it is asked for (text that changes every
/// frame stays glyph quads). The region is cut into shelves of one height class each; when it is
/// full, the shelf used least recently (and not in the last frames) is emptied. Main
/// thread, window open; the texture goes with the face.
/// </summary>
public sealed class TextRunCache
{
    /// <summary>Empty texels between tiles, so that a tile's quad never samples its neighbour.</summary>
    private const int Gap = 1;

    /// <summary>Shelf heights are rounded up to this step so that runs of one face share shelves.</summary>
    private const int HeightStep = 4;

    /// <summary>
    /// A shelf used by one of this many drawings before the one being recorded is not emptied: that
    /// covers the frame before with all its layers, so a frame with more texts than the region holds
    /// draws the rest glyph by glyph instead of painting tiles over each other every frame.
    /// </summary>
    private const int KeepRecordings = 8;

    /// <summary>Runs seen once and not yet cached are forgotten beyond this many.</summary>
    private const int SeenLimit = 512;

    private readonly FontFace _face;
    private readonly Texture2D _texture;
    private readonly int _top;
    private readonly int _width;
    private readonly int _height;
    private readonly List<Shelf> _shelves = new();
    private readonly Dictionary<ulong, Tile> _tiles = new();
    private readonly HashSet<ulong> _seen = new();
    private int _nextShelfY;
    private byte[] _canvas = [];

    internal TextRunCache(FontFace face, Texture2D texture, int top, int width, int height)
    {
        _face = face;
        _texture = texture;
        _top = top;
        _width = width;
        _height = height;
    }

    /// <summary>Runs painted into the texture so far (each a cache miss that was cached).</summary>
    public int painted { get; private set; }

    /// <summary>Runs held now.</summary>
    public int held => _tiles.Count;

    /// <summary>Shelves emptied to make room.</summary>
    public int evicted { get; private set; }

    /// <summary>
    /// The tile of <paramref name="run"/> (at least two glyphs, pens on whole pixels): its source
    /// in the face's texture and where it goes, relative to the first glyph's pen. False when the
    /// run is drawn glyph by glyph this time: first sight, too large, or no room that is not in use
    /// by the drawing being recorded (<paramref name="recording"/>, a number that grows with each
    /// drawing) or the ones just before.
    /// </summary>
    internal bool TryGet(ReadOnlySpan<RunGlyph> run, long recording, out Rectangle source, out Rectangle offset)
    {
        source = default;
        offset = default;
        var hash = Hash(run);
        if (_tiles.TryGetValue(hash, out var tile) && Same(tile.glyphs, run))
        {
            _shelves[tile.shelf].lastUsed = recording;
            source = tile.source;
            offset = tile.offset;
            return true;
        }
        if (_seen.Add(hash))
        {
            if (_seen.Count > SeenLimit)
            {
                _seen.Clear();
                _seen.Add(hash);
            }
            return false;
        }
        if (!Ink(run, out var ink))
        {
            return false;
        }
        var w = (int)ink.Width;
        var h = (int)ink.Height;
        var shelf = Place(w + Gap, h + Gap, recording);
        if (shelf < 0)
        {
            return false;
        }
        _seen.Remove(hash);
        if (_tiles.TryGetValue(hash, out var collided))
        {
            Forget(hash, collided);
        }
        var s = _shelves[shelf];
        var x = s.used;
        s.used += w + Gap;
        s.lastUsed = recording;
        s.tiles.Add(hash);
        tile = new Tile(run.ToArray(), shelf, new Rectangle(x, _top + s.y, w, h),
            new Rectangle(ink.X - run[0].x, ink.Y - run[0].y, w, h));
        _tiles[hash] = tile;
        Paint(run, ink, tile.source);
        source = tile.source;
        offset = tile.offset;
        return true;
    }

    /// <summary>The shelf a tile of this size goes into, emptying the least recently used one when the region is full; -1 when none may be.</summary>
    private int Place(int w, int h, long recording)
    {
        if (w > _width || h > _height / 2)
        {
            return -1;
        }
        var height = (h + HeightStep - 1) / HeightStep * HeightStep;
        for (var i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (s.height == height && s.used + w <= _width)
            {
                return i;
            }
        }
        if (_nextShelfY + height <= _height)
        {
            _shelves.Add(new Shelf { y = _nextShelfY, height = height });
            _nextShelfY += height;
            return _shelves.Count - 1;
        }
        // Least recently used among the shelves tall enough, preferring those not much taller.
        var best = -1;
        foreach (var fits in new[] { 2 * height, int.MaxValue })
        {
            for (var i = 0; i < _shelves.Count; i++)
            {
                var s = _shelves[i];
                if (s.height >= height && s.height <= fits && s.lastUsed < recording - KeepRecordings
                    && (best < 0 || s.lastUsed < _shelves[best].lastUsed))
                {
                    best = i;
                }
            }
            if (best >= 0)
            {
                break;
            }
        }
        if (best < 0)
        {
            return -1;
        }
        var shelf = _shelves[best];
        foreach (var hash in shelf.tiles)
        {
            _tiles.Remove(hash);
        }
        shelf.tiles.Clear();
        shelf.used = 0;
        evicted++;
        // Quads of drawings already submitted may still sample the shelf: draw them before it changes.
        Rlgl.DrawRenderBatchActive();
        return best;
    }

    private void Forget(ulong hash, Tile tile)
    {
        _tiles.Remove(hash);
        _shelves[tile.shelf].tiles.Remove(hash);
    }

    /// <summary>The pixels the run's glyphs cover, in the pens' coordinates; false when none.</summary>
    private bool Ink(ReadOnlySpan<RunGlyph> run, out Rectangle ink)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        foreach (var g in run)
        {
            if (!_face.TryGetGlyph(g.codepoint, out var m) || m.source.Width <= 0 || m.source.Height <= 0)
            {
                continue;
            }
            var left = g.x + (int)m.offsetX;
            var top = g.y + (int)m.offsetY;
            x0 = Math.Min(x0, left);
            y0 = Math.Min(y0, top);
            x1 = Math.Max(x1, left + (int)m.source.Width);
            y1 = Math.Max(y1, top + (int)m.source.Height);
        }
        ink = x0 == int.MaxValue ? default : new Rectangle(x0, y0, x1 - x0, y1 - y0);
        return x0 != int.MaxValue;
    }

    /// <summary>
    /// Rasterises the run's coverage as the glyph quads would leave it: each glyph over the ones
    /// before, as alpha blending composes them. Texels as the atlas's: coverage alone, or white
    /// and coverage where the atlas has two channels.
    /// </summary>
    private unsafe void Paint(ReadOnlySpan<RunGlyph> run, Rectangle ink, Rectangle target)
    {
        var w = (int)ink.Width;
        var h = (int)ink.Height;
        if (_canvas.Length < w * h * 2)
        {
            _canvas = new byte[w * h * 2];
        }
        var coverage = new Span<byte>(_canvas, 0, w * h);
        coverage.Clear();
        foreach (var g in run)
        {
            if (!_face.TryGetGlyph(g.codepoint, out var m))
            {
                continue;
            }
            var left = g.x + (int)m.offsetX - (int)ink.X;
            var top = g.y + (int)m.offsetY - (int)ink.Y;
            var sx = (int)m.source.X;
            var sy = (int)m.source.Y;
            for (var gy = 0; gy < (int)m.source.Height; gy++)
            {
                var row = (top + gy) * w + left;
                for (var gx = 0; gx < (int)m.source.Width; gx++)
                {
                    var c = _face.Coverage(sx + gx, sy + gy);
                    if (c == 0)
                    {
                        continue;
                    }
                    ref var a = ref coverage[row + gx];
                    a = (byte)(a + (c * (255 - a) + 127) / 255);
                }
            }
        }
        if (_texture.Format == PixelFormat.UncompressedGrayAlpha)
        {
            // A two-channel atlas: expand in place from the back, texel i takes bytes 2i and 2i+1.
            for (var i = w * h - 1; i >= 0; i--)
            {
                var a = _canvas[i];
                _canvas[2 * i] = 255;
                _canvas[2 * i + 1] = a;
            }
        }
        fixed (byte* pixels = _canvas)
        {
            Raylib.UpdateTextureRec(_texture, target, pixels);
        }
        painted++;
    }

    private static ulong Hash(ReadOnlySpan<RunGlyph> run)
    {
        // FNV-1a over the codepoints and the pens relative to the first.
        var hash = 14695981039346656037UL;
        var x0 = run[0].x;
        var y0 = run[0].y;
        foreach (var g in run)
        {
            hash = (hash ^ (uint)g.codepoint) * 1099511628211UL;
            hash = (hash ^ (uint)(g.x - x0)) * 1099511628211UL;
            hash = (hash ^ (uint)(g.y - y0)) * 1099511628211UL;
        }
        return hash;
    }

    private static bool Same(RunGlyph[] held, ReadOnlySpan<RunGlyph> run)
    {
        if (held.Length != run.Length)
        {
            return false;
        }
        int hx = held[0].x, hy = held[0].y, rx = run[0].x, ry = run[0].y;
        for (var i = 0; i < run.Length; i++)
        {
            if (held[i].codepoint != run[i].codepoint || held[i].x - hx != run[i].x - rx || held[i].y - hy != run[i].y - ry)
            {
                return false;
            }
        }
        return true;
    }

    private sealed class Shelf
    {
        public int y;
        public int height;
        public int used;
        public long lastUsed = -1;
        public readonly List<ulong> tiles = new();
    }

    private readonly record struct Tile(RunGlyph[] glyphs, int shelf, Rectangle source, Rectangle offset);
}
