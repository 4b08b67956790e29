using Raylib_cs;

namespace BriskWrapper.Platform.Sdk.Views;

/// <summary>
/// The TrueType font a simulated SDK draws with: loaded from the file its settings name on first
/// use and unloaded when the window closes; Raylib's built-in font when the file is missing or
/// cannot be loaded. Main thread, window open.
/// </summary>
internal sealed class SdkFont
{
    private readonly string _owner;
    private readonly Func<string> _file;
    private readonly int _size;
    private readonly int _endCodepoint;
    private readonly bool _warnWhenMissing;
    private Font _font;
    private bool _loaded;

    /// <param name="owner">Starts the warnings, e.g. "Review simulation".</param>
    /// <param name="file">Reads the font file from the settings at the first use.</param>
    /// <param name="size">Glyph size in the atlas.</param>
    /// <param name="endCodepoint">The atlas holds the characters from the space up to this one, excluded.</param>
    /// <param name="warnWhenMissing">Whether a missing or unnamed file is worth a warning.</param>
    public SdkFont(string owner, Func<string> file, int size, int endCodepoint, bool warnWhenMissing = true)
    {
        _owner = owner;
        _file = file;
        _size = size;
        _endCodepoint = endCodepoint;
        _warnWhenMissing = warnWhenMissing;
    }

    public Font font
    {
        get
        {
            Load();
            return _font;
        }
    }

    private void Load()
    {
        if (_loaded)
        {
            return;
        }
        _loaded = true;
        AppHost.quitting += Unload;
        _font = Raylib.GetFontDefault();
        var file = _file();
        if (string.IsNullOrEmpty(file) || !File.Exists(file))
        {
            if (_warnWhenMissing)
            {
                Log.Warning(_owner + ": font " + file + " not found; using the built-in font");
            }
            return;
        }
        var codepoints = Enumerable.Range(32, _endCodepoint - 32).ToArray();
        var font = Raylib.LoadFontEx(file, _size, codepoints, codepoints.Length);
        if (font.Texture.Id == 0)
        {
            Log.Warning(_owner + ": could not load the font " + file);
            return;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _font = font;
    }

    private void Unload()
    {
        AppHost.quitting -= Unload;
        if (_loaded && _font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
        {
            Raylib.UnloadFont(_font);
        }
        _loaded = false;
    }
}
