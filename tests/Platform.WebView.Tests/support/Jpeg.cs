/*
 * Decodes JPEG bytes in memory through Raylib to give one pixel's colour or the picture's size;
 * each call decodes the whole picture anew and frees it before returning.
 */
using Raylib_cs;

namespace BriskWrapper.Tests.WebView;

/// <summary>Reads pixels of a screencast frame without a window.</summary>
public static class Jpeg
{
    public static Color PixelAt(byte[] jpeg, int x, int y)
    {
        var image = Raylib.LoadImageFromMemory(".jpg", jpeg);
        try
        {
            return Raylib.GetImageColor(image, x, y);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public static (int width, int height) Size(byte[] jpeg)
    {
        var image = Raylib.LoadImageFromMemory(".jpg", jpeg);
        var size = (image.Width, image.Height);
        Raylib.UnloadImage(image);
        return size;
    }
}
