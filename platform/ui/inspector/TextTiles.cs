using System.Numerics;
using Raylib_cs;

namespace BriskWrapper.Platform.UI.Inspector;

/// <summary>
/// Opaque tiles of text and fills, painted on the CPU with the font atlas's own pixels and kept in
/// one texture, so that an unchanged tile costs one textured quad a frame instead of a quad per
/// glyph. A software renderer pays per primitive; the inspector's rows and details hardly change
/// from one frame to the next. A tile is found again by its key; painting happens only for a key
/// not held. No render target is used: sampling one is slow on a software renderer and reading it
/// back waits for the renderer. Main thread, window open.
/// </summary>
internal sealed class TextTiles<TKey> : IDisposable where TKey : notnull
{
    private readonly Dictionary<TKey, int> _slotOf = new();
    private readonly Dictionary<FontFace, Color[]> _atlases = new();
    private TKey[] _keys = [];
    private bool[] _held = [];
    private long[] _lastUsed = [];
    private Color[] _canvas = [];
    private Texture2D _texture;
    private int _width;
    private int _height;
    private long _frame;

    /// <summary>Tiles painted since the start (a cache miss each).</summary>
    public int painted { get; private set; }

    /// <summary>Makes room for <paramref name="slots"/> tiles of this size; a new size forgets every tile.</summary>
    public void Ensure(int width, int height, int slots)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == _width && height == _height && slots <= _keys.Length && _texture.Id != 0)
        {
            return;
        }
        Release();
        _width = width;
        _height = height;
        _keys = new TKey[slots];
        _held = new bool[slots];
        _lastUsed = new long[slots];
        _canvas = new Color[width * height];
        var blank = Raylib.GenImageColor(width, height * slots, Theme.surfaceSunken);
        _texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.SetTextureFilter(_texture, TextureFilter.Point);
    }

    /// <summary>Starts a frame: tiles used in it are not given away to other keys within it.</summary>
    public void NextFrame() => _frame++;

    /// <summary>Draws the tile of <paramref name="key"/> at <paramref name="position"/>, painting it first when it is not held.</summary>
    public void Draw(DrawList draw, TKey key, Vector2 position, Action<Canvas> paint)
    {
        if (_texture.Id == 0)
        {
            return;
        }
        if (!_slotOf.TryGetValue(key, out var slot))
        {
            slot = FreeSlot();
            if (_held[slot])
            {
                _slotOf.Remove(_keys[slot]);
            }
            _keys[slot] = key;
            _held[slot] = true;
            _slotOf[key] = slot;
            Paint(slot, paint);
        }
        _lastUsed[slot] = _frame;
        var source = new Rectangle(0, slot * _height, _width, _height);
        draw.Image(_texture, source, new Rectangle(MathF.Round(position.X), MathF.Round(position.Y), _width, _height), Color.White);
    }

    /// <summary>Forgets every tile (their content changed all at once: the theme, the fonts).</summary>
    public void Forget()
    {
        _slotOf.Clear();
        Array.Clear(_held);
    }

    public void Dispose() => Release();

    private int FreeSlot()
    {
        var best = 0;
        for (var i = 0; i < _keys.Length; i++)
        {
            if (!_held[i])
            {
                return i;
            }
            if (_lastUsed[i] < _lastUsed[best])
            {
                best = i;
            }
        }
        return best;
    }

    private unsafe void Paint(int slot, Action<Canvas> paint)
    {
        var canvas = new Canvas(this);
        paint(canvas);
        fixed (Color* pixels = _canvas)
        {
            Raylib.UpdateTextureRec(_texture, new Rectangle(0, slot * _height, _width, _height), pixels);
        }
        painted++;
    }

    private Color[] Atlas(FontFace face)
    {
        if (!_atlases.TryGetValue(face, out var pixels))
        {
            pixels = face.AtlasPixels();
            _atlases[face] = pixels;
        }
        return pixels;
    }

    private void Release()
    {
        if (_texture.Id != 0 && Raylib.IsWindowReady())
        {
            Raylib.UnloadTexture(_texture);
        }
        _texture = default;
        _slotOf.Clear();
        _keys = [];
        _held = [];
    }

    /// <summary>
    /// The pixels of one tile being painted, in the tile's own coordinates. Blends as the renderer
    /// does (source alpha over what is there), so a painted tile shows what drawing it glyph by
    /// glyph would.
    /// </summary>
    public readonly struct Canvas
    {
        private readonly TextTiles<TKey> _owner;

        internal Canvas(TextTiles<TKey> owner)
        {
            _owner = owner;
        }

        public int width => _owner._width;

        public int height => _owner._height;

        /// <summary>Fills a rectangle, blended over what is there.</summary>
        public void Fill(Rectangle rect, Color color)
        {
            var x0 = Math.Max(0, (int)MathF.Round(rect.X));
            var y0 = Math.Max(0, (int)MathF.Round(rect.Y));
            var x1 = Math.Min(width, (int)MathF.Round(rect.X + rect.Width));
            var y1 = Math.Min(height, (int)MathF.Round(rect.Y + rect.Height));
            var pixels = _owner._canvas;
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    ref var p = ref pixels[y * width + x];
                    p = Blend(p, color, color.A);
                }
            }
        }

        /// <summary>One line of text with its pen at <paramref name="position"/> (the top of the line box), laid out as <see cref="DrawList.Text"/> lays it out.</summary>
        public void Text(FontFace face, ReadOnlySpan<char> text, Vector2 position, Color color)
        {
            var atlas = _owner.Atlas(face);
            if (atlas.Length == 0)
            {
                return;
            }
            var atlasWidth = face.atlasWidth;
            var pixels = _owner._canvas;
            var penX = MathF.Round(position.X);
            var penY = MathF.Round(position.Y + face.lineTop);
            foreach (var rune in text.EnumerateRunes())
            {
                var codepoint = rune.Value;
                if (codepoint is not (' ' or '\t' or '\n' or '\r') && face.TryGetGlyph(codepoint, out var m))
                {
                    var left = (int)(penX + m.offsetX);
                    var top = (int)(penY + m.offsetY);
                    var sx = (int)m.source.X;
                    var sy = (int)m.source.Y;
                    for (var gy = 0; gy < (int)m.source.Height; gy++)
                    {
                        var y = top + gy;
                        if (y < 0 || y >= height)
                        {
                            continue;
                        }
                        for (var gx = 0; gx < (int)m.source.Width; gx++)
                        {
                            var x = left + gx;
                            if (x < 0 || x >= width)
                            {
                                continue;
                            }
                            var coverage = atlas[(sy + gy) * atlasWidth + sx + gx].A;
                            if (coverage == 0)
                            {
                                continue;
                            }
                            ref var p = ref pixels[y * width + x];
                            p = Blend(p, color, coverage * color.A / 255);
                        }
                    }
                }
                penX += face.Advance(codepoint);
            }
        }

        /// <summary>Clears the tile to an opaque colour.</summary>
        public void Clear(Color color) => Array.Fill(_owner._canvas, color);

        private static Color Blend(Color under, Color over, int alpha)
        {
            if (alpha >= 255)
            {
                return new Color(over.R, over.G, over.B, (byte)255);
            }
            var a = alpha / 255f;
            return new Color(
                (byte)MathF.Round(over.R * a + under.R * (1 - a)),
                (byte)MathF.Round(over.G * a + under.G * (1 - a)),
                (byte)MathF.Round(over.B * a + under.B * (1 - a)),
                (byte)255);
        }
    }
}
