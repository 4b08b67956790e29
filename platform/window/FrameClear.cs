using System.Runtime.InteropServices;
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
internal static partial class FrameClear
{
    private const uint ColorBufferBit = 0x4000;
    private static bool _direct = true;

    public static void Clear(Color color)
    {
        if (_direct)
        {
            try
            {
                Rlgl.ClearColor(color.R, color.G, color.B, color.A);
                glClear(ColorBufferBit);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _direct = false;
            }
        }
        Raylib.ClearBackground(color);
    }

    // The context is current on the calling thread; the GL library hands the call to its driver.
    [LibraryImport("libGL.so.1")]
    private static partial void glClear(uint mask);
}
