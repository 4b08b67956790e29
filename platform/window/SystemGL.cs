using System.Runtime.InteropServices;

namespace BriskWrapper.Platform;

/// <summary>
/// The few calls made straight into the system's GL library (libGL.so.1) on the window's current
/// context, for what Raylib does not offer. Where the library or one of its functions cannot be
/// reached, a call returns false (from then on without trying again) and the caller takes
/// Raylib's way instead.
/// </summary>
public static partial class SystemGL
{
    private const uint ColorBufferBit = 0x4000;
    private const int Texture2D = 0x0DE1;
    private const int SwizzleR = 0x8E42;
    private const int SwizzleG = 0x8E43;
    private const int SwizzleB = 0x8E44;
    private const int SwizzleA = 0x8E45;
    private const int One = 1;
    private const int Red = 0x1903;

    private static bool _unreachable;

    /// <summary>Clears the colour buffer alone (to the clear colour already set), not the depth buffer.</summary>
    public static bool ClearColorOnly() => Call(static () => glClear(ColorBufferBit));

    /// <summary>
    /// Makes the one-channel texture <paramref name="id"/> sample as white with its channel as
    /// alpha (OpenGL 3.3's texture swizzle): one byte a texel for a coverage atlas instead of two.
    /// </summary>
    public static bool SampleAsWhiteAlpha(uint id) => Call(() =>
    {
        glBindTexture(Texture2D, id);
        glTexParameteri(Texture2D, SwizzleR, One);
        glTexParameteri(Texture2D, SwizzleG, One);
        glTexParameteri(Texture2D, SwizzleB, One);
        glTexParameteri(Texture2D, SwizzleA, Red);
        glBindTexture(Texture2D, 0);
    });

    private static bool Call(Action call)
    {
        if (_unreachable)
        {
            return false;
        }
        try
        {
            call();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unreachable = true;
            return false;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glClear(uint mask);

    [LibraryImport("libGL.so.1")]
    private static partial void glBindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1")]
    private static partial void glTexParameteri(int target, int name, int value);
}
