using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>
/// One font at one pixel size: glyph metrics rasterised on the CPU (so layout works without a
/// window) and an atlas texture uploaded the first time the face is drawn in a window.
/// </summary>
public sealed unsafe class FontFace : IDisposable
{
    /// <summary>Pixels of empty border around each glyph in the atlas, so bilinear sampling never bleeds.</summary>
    public const int atlasPadding = 2;

    private readonly Dictionary<int, int> _index = new();
    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private readonly int _count;
    private Image _atlas;
    private Texture2D _texture;
    private readonly int _fallback;
    private readonly float _fallbackAdvance;

    internal FontFace(byte[]? fileData, int size, bool bold, IReadOnlyList<int> codepoints)
    {
        this.size = size;
        this.bold = bold;
        lineHeight = MathF.Round(size * Theme.lineHeightFactor);
        _fallbackAdvance = MathF.Round(size * 0.55f);
        _fallback = -1;
        baseline = MathF.Round(size * 0.8f);
        if (fileData is null || codepoints.Count == 0)
        {
            return;
        }
        var points = codepoints.ToArray();
        fixed (byte* data = fileData)
        fixed (int* cps = points)
        {
            _glyphs = Raylib.LoadFontData(data, fileData.Length, size, cps, points.Length, FontType.Default);
        }
        if (_glyphs is null)
        {
            return;
        }
        _count = points.Length;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(_glyphs, &recs, _count, size, atlasPadding, 1);
        _recs = recs;
        _atlas = CoverageOnly(atlas);
        // The atlas holds every glyph now; their own bitmaps are not read again (only the metrics are).
        for (var i = 0; i < _count; i++)
        {
            Raylib.UnloadImage(_glyphs[i].Image);
            _glyphs[i].Image = default;
        }
        for (var i = 0; i < _count; i++)
        {
            _index[_glyphs[i].Value] = i;
        }
        _fallback = _index.TryGetValue('?', out var q) ? q : 0;
        if (_index.TryGetValue('H', out var h))
        {
            baseline = _glyphs[h].OffsetY + _recs[h].Height;
        }
    }

    public int size { get; }

    public bool bold { get; }

    /// <summary>Height of one line of text, the unit that multi-line layout steps by.</summary>
    public float lineHeight { get; }

    /// <summary>Offset from the top of a line box to where the glyphs' own box (one <see cref="size"/> high) starts.</summary>
    public float lineTop => MathF.Floor((lineHeight - size) / 2);

    /// <summary>Distance from the top of the glyphs' box to the baseline.</summary>
    public float baseline { get; }

    public bool isLoaded => _count > 0;

    public int glyphCount => _count;

    public bool HasGlyph(int codepoint) => _index.ContainsKey(codepoint);

    /// <summary>The pen advance of a codepoint; characters the font lacks advance like '?'.</summary>
    public float Advance(int codepoint)
    {
        if (_count == 0)
        {
            return codepoint == ' ' ? MathF.Round(size * 0.3f) : _fallbackAdvance;
        }
        var i = IndexOf(codepoint);
        var glyph = _glyphs[i];
        return glyph.AdvanceX != 0 ? glyph.AdvanceX : _recs[i].Width + glyph.OffsetX;
    }

    /// <summary>Metrics of a codepoint's glyph, false when no font could be loaded.</summary>
    public bool TryGetGlyph(int codepoint, out GlyphMetrics metrics)
    {
        if (_count == 0)
        {
            metrics = default;
            return false;
        }
        var i = IndexOf(codepoint);
        var glyph = _glyphs[i];
        metrics = new GlyphMetrics(glyph.OffsetX, glyph.OffsetY,
            glyph.AdvanceX != 0 ? glyph.AdvanceX : _recs[i].Width + glyph.OffsetX, _recs[i]);
        return true;
    }

    /// <summary>Width of a single line of text, in pixels.</summary>
    public float Measure(ReadOnlySpan<char> text)
    {
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            width += Advance(rune.Value);
        }
        return width;
    }

    /// <summary>
    /// The atlas texture; uploaded on first use inside a window (id 0 without one). Below the
    /// glyphs it holds the region of <see cref="runs"/>, so cached texts and single glyphs of the
    /// face share one texture.
    /// </summary>
    public Texture2D texture
    {
        get
        {
            if (_texture.Id == 0 && _count > 0 && Raylib.IsWindowReady())
            {
                Upload();
            }
            return _texture;
        }
    }

    /// <summary>Texels of the cached runs' region: at least this wide, and this many rows below the glyphs.</summary>
    public const int runRegionWidth = 512;

    public const int runRegionHeight = 256;

    /// <summary>Texts drawn from the texture as one quad each; null before the texture exists.</summary>
    public TextRunCache? runs { get; private set; }

    /// <summary>Coverage (alpha) of an atlas texel.</summary>
    public byte Coverage(int x, int y) => ((byte*)_atlas.Data)[(long)y * _atlas.Width + x];

    /// <summary>
    /// The atlas as one byte a texel, its coverage: the generated atlas is grey and alpha, and its
    /// grey is always white, so half of it says nothing. Null data when the atlas is not grey and
    /// alpha (nothing is kept then and the face draws nothing).
    /// </summary>
    private static Image CoverageOnly(Image atlas)
    {
        if (atlas.Data is null || atlas.Format != PixelFormat.UncompressedGrayAlpha)
        {
            if (atlas.Data is not null)
            {
                Raylib.UnloadImage(atlas);
            }
            return default;
        }
        var texels = (long)atlas.Width * atlas.Height;
        var coverage = (byte*)Raylib.MemAlloc((uint)texels);
        var source = (byte*)atlas.Data;
        for (long i = 0; i < texels; i++)
        {
            coverage[i] = source[2 * i + 1];
        }
        Raylib.UnloadImage(atlas);
        return new Image { Data = coverage, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    private void Upload()
    {
        if (_atlas.Data is null)
        {
            return;
        }
        // The glyphs at the top left, the run region below them empty (no coverage).
        var width = Math.Max(_atlas.Width, runRegionWidth);
        var height = _atlas.Height + runRegionHeight;
        var bytes = (long)width * height;
        var data = (byte*)Raylib.MemAlloc((uint)bytes);
        new Span<byte>(data, (int)bytes).Clear();
        for (var y = 0; y < _atlas.Height; y++)
        {
            Buffer.MemoryCopy((byte*)_atlas.Data + (long)y * _atlas.Width, data + (long)y * width, _atlas.Width, _atlas.Width);
        }
        var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        _texture = Raylib.LoadTextureFromImage(image);
        if (_texture.Id != 0 && !SystemGL.SampleAsWhiteAlpha(_texture.Id))
        {
            // No way to make one channel read as alpha: two channels, white and coverage.
            Raylib.UnloadTexture(_texture);
            _texture = LoadWhiteAlpha(data, width, height);
        }
        Raylib.MemFree(data);
        Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
        if (_texture.Id != 0)
        {
            runs = new TextRunCache(this, _texture, _atlas.Height, width, runRegionHeight);
        }
    }

    private static Texture2D LoadWhiteAlpha(byte* coverage, int width, int height)
    {
        var texels = (long)width * height;
        var data = (byte*)Raylib.MemAlloc((uint)(texels * 2));
        for (long i = 0; i < texels; i++)
        {
            data[2 * i] = 255;
            data[2 * i + 1] = coverage[i];
        }
        var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.MemFree(data);
        return texture;
    }

    public int atlasWidth => _atlas.Width;

    /// <summary>A copy of the atlas's pixels, row by row, white with the coverage as alpha (empty without a font), for painting text on the CPU.</summary>
    internal Color[] AtlasPixels()
    {
        if (_count == 0)
        {
            return [];
        }
        var coverage = new ReadOnlySpan<byte>(_atlas.Data, _atlas.Width * _atlas.Height);
        var pixels = new Color[coverage.Length];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color((byte)255, (byte)255, (byte)255, coverage[i]);
        }
        return pixels;
    }

    public int atlasHeight => _atlas.Height;

    /// <summary>Bytes this face holds in main memory: its atlas's coverage and any glyph bitmaps still held (the texture comes on top, in the driver).</summary>
    public long memoryBytes
    {
        get
        {
            long bytes = _atlas.Data is null ? 0 : Raylib.GetPixelDataSize(_atlas.Width, _atlas.Height, _atlas.Format);
            for (var i = 0; _glyphs is not null && i < _count; i++)
            {
                var image = _glyphs[i].Image;
                bytes += image.Data is null ? 0 : Raylib.GetPixelDataSize(image.Width, image.Height, image.Format);
            }
            return bytes;
        }
    }

    public void Dispose()
    {
        if (_texture.Id != 0 && Raylib.IsWindowReady())
        {
            Raylib.UnloadTexture(_texture);
        }
        _texture = default;
        runs = null;
        if (_atlas.Data is not null)
        {
            Raylib.UnloadImage(_atlas);
            _atlas = default;
        }
        if (_glyphs is not null)
        {
            Raylib.UnloadFontData(_glyphs, _count);
            _glyphs = null;
        }
        if (_recs is not null)
        {
            Raylib.MemFree(_recs);
            _recs = null;
        }
    }

    private int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : _fallback;
}
