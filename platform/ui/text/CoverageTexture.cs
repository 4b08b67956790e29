using System.Runtime.InteropServices;

namespace BriskWrapper.Platform.UI;

/// <summary>
/// Makes a one-channel texture sample as white with its channel as alpha, the way the glyph
/// atlases are drawn: one byte a texel instead of two for grey and alpha, in the driver's memory
/// too (a software renderer keeps every texture in main memory). OpenGL 3.3's texture swizzle,
/// set through the system's libGL on the window's current context.
/// </summary>
internal static partial class CoverageTexture
{
    private const int Texture2D = 0x0DE1;
    private const int SwizzleR = 0x8E42;
    private const int SwizzleG = 0x8E43;
    private const int SwizzleB = 0x8E44;
    private const int SwizzleA = 0x8E45;
    private const int One = 1;
    private const int Red = 0x1903;

    private static bool? _available;

    /// <summary>Sets the swizzle on texture <paramref name="id"/>; false when the GL library offers no way to (the caller uploads two channels then).</summary>
    public static bool SampleAsWhiteAlpha(uint id)
    {
        if (_available == false)
        {
            return false;
        }
        try
        {
            glBindTexture(Texture2D, id);
            glTexParameteri(Texture2D, SwizzleR, One);
            glTexParameteri(Texture2D, SwizzleG, One);
            glTexParameteri(Texture2D, SwizzleB, One);
            glTexParameteri(Texture2D, SwizzleA, Red);
            glBindTexture(Texture2D, 0);
            _available = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _available = false;
            return false;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glBindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1")]
    private static partial void glTexParameteri(int target, int name, int value);
}
