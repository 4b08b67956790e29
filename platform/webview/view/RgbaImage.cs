using System.Runtime.Intrinsics;
using Raylib_cs;

namespace BriskWrapper.Platform.WebView;

/// <summary>
/// Widens a decoded RGB image to RGBA, opaque, off the main thread: the texture upload of four
/// bytes a pixel is several times cheaper than of three (no repacking of rows in the driver), and
/// the upload is the main thread's part of showing a page frame. The pixels stay as decoded.
/// </summary>
internal static class RgbaImage
{
    /// <summary>
    /// The image as RGBA, into a buffer of <paramref name="buffers"/> when given; an RGB image is
    /// replaced (and unloaded), any other format is given back as it is.
    /// </summary>
    public static unsafe Image From(Image image, FrameBuffers? buffers = null)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8 || image.Mipmaps != 1 || image.Width <= 0 || image.Height <= 0)
        {
            return image;
        }
        var pixels = image.Width * image.Height;
        var target = buffers is not null ? buffers.Rent((long)pixels * 4) : (byte*)Raylib.MemAlloc((uint)pixels * 4);
        if (target is null)
        {
            return image;
        }
        Widen((byte*)image.Data, target, pixels);
        var widened = new Image { Data = target, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.UnloadImage(image);
        return widened;
    }

    private static unsafe void Widen(byte* source, byte* target, int pixels)
    {
        var i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            // Four pixels a step: 16 bytes read of which 12 are used, so stop while the read stays inside the source.
            var spread = Vector128.Create((byte)0, 1, 2, 255, 3, 4, 5, 255, 6, 7, 8, 255, 9, 10, 11, 255);
            var opaque = Vector128.Create(0xFF000000u).AsByte();
            for (; (long)i * 3 + 16 <= (long)pixels * 3; i += 4)
            {
                var rgb = Vector128.Load(source + (long)i * 3);
                (Vector128.Shuffle(rgb, spread) | opaque).Store(target + (long)i * 4);
            }
        }
        for (; i < pixels; i++)
        {
            target[(long)i * 4] = source[(long)i * 3];
            target[(long)i * 4 + 1] = source[(long)i * 3 + 1];
            target[(long)i * 4 + 2] = source[(long)i * 3 + 2];
            target[(long)i * 4 + 3] = 255;
        }
    }
}
