using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>
/// A picture from a file of the resources (loaded when first drawn in a window) or a texture
/// given by code, scaled into the rectangle, optionally keeping its aspect ratio.
/// </summary>
public class ImageView : Widget
{
    private Texture2D _texture;
    private bool _ownsTexture;
    private bool _loadFailed;
    private string? _path;

    public Color tint = Color.White;
    public bool preserveAspect = true;

    /// <summary>Draws the picture upside down (render textures are stored bottom-up).</summary>
    public bool flipY;

    /// <summary>Drawn while there is no picture (or it failed to load).</summary>
    public Color? placeholder;

    public ImageView(string? resourcePath = null)
    {
        _path = resourcePath;
    }

    /// <summary>Path relative to the resources folder.</summary>
    public string? path
    {
        get => _path;
        set
        {
            if (value == _path)
            {
                return;
            }
            Release();
            _path = value;
            _loadFailed = false;
        }
    }

    /// <summary>A texture owned by the caller, shown instead of a file.</summary>
    public Texture2D texture
    {
        get => _texture;
        set
        {
            Release();
            _path = null;
            _texture = value;
        }
    }

    protected internal override void OnDraw(DrawList draw)
    {
        if (_texture.Id == 0 && _path is not null && !_loadFailed && Raylib.IsWindowReady())
        {
            var file = AppResources.PathOf(_path);
            if (File.Exists(file))
            {
                _texture = Raylib.LoadTexture(file);
                Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
                _ownsTexture = true;
            }
            _loadFailed = _texture.Id == 0;
            if (_loadFailed)
            {
                Log.Warning("Image " + _path + " could not be loaded");
            }
        }
        if (_texture.Id == 0)
        {
            if (placeholder is { } p)
            {
                draw.FillRect(rect, Theme.radiusSmall, p);
            }
            return;
        }
        var dest = rect;
        if (preserveAspect && _texture.Height > 0 && dest.Height > 0)
        {
            var ratio = (float)_texture.Width / _texture.Height;
            var w = MathF.Min(dest.Width, dest.Height * ratio);
            var h = w / ratio;
            dest = new Rectangle(dest.X + (dest.Width - w) / 2, dest.Y + (dest.Height - h) / 2, w, h);
        }
        draw.Image(_texture, new Rectangle(0, 0, _texture.Width, flipY ? -_texture.Height : _texture.Height), dest, tint);
    }

    protected override void OnHidden()
    {
        if (isDestroyed)
        {
            Release();
        }
    }

    private void Release()
    {
        if (_ownsTexture && _texture.Id != 0 && Raylib.IsWindowReady())
        {
            Raylib.UnloadTexture(_texture);
        }
        _texture = default;
        _ownsTexture = false;
    }
}
