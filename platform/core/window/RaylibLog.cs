using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace BriskWrapper.Platform;

/// <summary>
/// Raylib's own messages go to the client's log at their level, instead of straight to stdout.
/// They are formatted with libc's vsnprintf, which takes the variable arguments Raylib passes.
/// </summary>
public static unsafe partial class RaylibLog
{
    public const string prefix = "[RAYLIB] ";

    private const int BufferSize = 1024;

    public static void Install() => Raylib.SetTraceLogCallback(&Write);

    /// <summary>Our log level for a Raylib level; below information is information too.</summary>
    public static LogLevel LevelOf(int raylibLevel) => (TraceLogLevel)raylibLevel switch
    {
        TraceLogLevel.Warning => LogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        _ => LogLevel.Information,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var buffer = stackalloc byte[BufferSize];
            var length = VsnPrintf(buffer, BufferSize, text, args);
            var line = length < 0 ? Marshal.PtrToStringUTF8((IntPtr)text) : Marshal.PtrToStringUTF8((IntPtr)buffer);
            Log.Write(LevelOf(level), prefix + line);
        }
        catch
        {
            // An exception must not unwind into Raylib's native frames.
        }
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
