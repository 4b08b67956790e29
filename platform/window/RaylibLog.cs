using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace BriskWrapper.Platform;

/// <summary>
/// Raylib's own messages go to the client's log at their level, instead of straight to stdout.
/// They are formatted with libc's vsnprintf, which takes the variable arguments Raylib passes.
/// One warning is an information here: the rasteriser's note that a glyph (an accented capital
/// with a descender, such as U+0134) is taller than the font's pixel size. Raylib's row packing
/// would overlap such a glyph with the next row; the client's atlases pack every glyph by its own
/// height (skyline packing), so the tall glyph is kept whole and there is nothing to warn about.
/// </summary>
public static unsafe partial class RaylibLog
{
    public const string prefix = "[RAYLIB] ";

    /// <summary>The rasteriser's note on a glyph taller than the font's pixel size.</summary>
    public const string tallGlyphNote = "size is bigger than expected font size";

    /// <summary>The window library's line when it could not start (no display reached).</summary>
    public const string windowLibraryFailed = "GLFW: Failed to initialize GLFW";

    private const int BufferSize = 1024;

    public static void Install() => Raylib.SetTraceLogCallback(&Write);

    /// <summary>Our log level for a Raylib message; below information is information too.</summary>
    public static LogSeverity LevelOf(int raylibLevel, string line) => (TraceLogLevel)raylibLevel switch
    {
        TraceLogLevel.Warning when line.StartsWith("FONT: Character [", StringComparison.Ordinal) && line.EndsWith(tallGlyphNote, StringComparison.Ordinal) => LogSeverity.Information,
        TraceLogLevel.Warning => LogSeverity.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogSeverity.Error,
        _ => LogSeverity.Information,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var buffer = stackalloc byte[BufferSize];
            var length = VsnPrintf(buffer, BufferSize, text, args);
            var line = (length < 0 ? Marshal.PtrToStringUTF8((IntPtr)text) : Marshal.PtrToStringUTF8((IntPtr)buffer)) ?? "";
            Log.Write(LevelOf(level, line), prefix + line);
            if (line.StartsWith(windowLibraryFailed, StringComparison.Ordinal))
            {
                // The library goes on without a window and ends the process at its first drawing
                // call: say why while there is time.
                Log.Error("[WINDOW] The window library could not open the display \"" + Environment.GetEnvironmentVariable("DISPLAY") + "\"; the client ends");
            }
        }
        catch
        {
            // An exception must not unwind into Raylib's native frames.
        }
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
