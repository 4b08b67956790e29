/*
 * Draws a single crest frame off-screen and returns it as a texture; raylib's window must already
 * be open.
 */
using BriskWrapper.Platform.UI;
using Raylib_cs;

namespace BriskWrapper.App.Gallery;

/// <summary>The crest drawn once into a texture, for showing the image widget.</summary>
internal static class CrestPicture
{
    public static Texture2D Render(int width, int height)
    {
        var target = Raylib.LoadRenderTexture(width, height);
        var draw = new DrawList();
        new CrestAnimation { title = "" }.DrawFrame(draw, new Rectangle(0, 0, width, height), 1.6f);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        draw.Submit();
        Raylib.EndTextureMode();
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        // Belongs to the render target, so unloading that would end it; its rows run bottom-up,
        // hence the caller's flipY.
        return target.Texture;
    }
}
