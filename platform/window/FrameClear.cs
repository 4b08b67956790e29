using Raylib_cs;

namespace BriskWrapper.Platform;

/// <summary>
/// Clears the window's colour buffer at the start of a frame. Raylib's ClearBackground clears the
/// depth buffer as well, which nothing here draws with: every drawing is 2D with the depth test
/// off, so the depth buffer is never read nor written. With the window's MSAA 4x a software
/// rasteriser (llvmpipe) spends about as long clearing those four depth samples a pixel as the
/// colour itself, every frame. Where the GL library cannot be reached directly, Raylib's clear is
/// used.
/// </summary>
internal static class FrameClear
{
    public static void Clear(Color color)
    {
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        if (!SystemGL.ClearColorOnly())
        {
            Raylib.ClearBackground(color);
        }
    }
}
