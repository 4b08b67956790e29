using Raylib_cs;

namespace BriskWrapper.Platform.WebView;

/// <summary>
/// The newest screencast frame as a texture, uploaded on the main thread, reusing the texture while the size stays, drawn pixel for pixel when the sizes agree.
/// </summary>
internal sealed class PageTexture : IDisposable
{
    private Texture2D _texture;
    private bool _loaded;

    public int width => _loaded ? _texture.Width : 0;

    public int height => _loaded ? _texture.Height : 0;

    public bool loaded => _loaded;

    /// <summary>Uploads a decoded frame (main thread); the image stays the caller's.</summary>
    public bool Upload(Image image)
    {
        if (_loaded && _texture.Width == image.Width && _texture.Height == image.Height && _texture.Format == image.Format)
        {
            unsafe
            {
                Raylib.UpdateTexture(_texture, image.Data);
            }
        }
        else
        {
            Unload();
            _texture = Raylib.LoadTextureFromImage(image);
            _loaded = _texture.Id != 0;
        }
        return _loaded;
    }

    public void Draw(Rectangle target)
    {
        if (!_loaded)
        {
            return;
        }
        var exact = Math.Abs(target.Width - _texture.Width) < 0.5f && Math.Abs(target.Height - _texture.Height) < 0.5f;
        Raylib.SetTextureFilter(_texture, exact ? TextureFilter.Point : TextureFilter.Bilinear);
        var destination = exact
            ? new Rectangle(MathF.Round(target.X), MathF.Round(target.Y), _texture.Width, _texture.Height)
            : target;
        // Every frame is a JPEG, so the page is opaque and looks the same drawn without blending;
        // a software rasteriser then writes its pixels without reading what lies beneath, and
        // drops what was drawn under it in the tiles it covers (the clear of the window's
        // multisampled buffer): about a quarter of the window's rendering on llvmpipe.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_texture, new Rectangle(0, 0, _texture.Width, _texture.Height), destination, default, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Unload()
    {
        if (_loaded)
        {
            Raylib.UnloadTexture(_texture);
            _loaded = false;
        }
    }

    public void Dispose() => Unload();
}
