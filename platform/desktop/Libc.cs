using System.Runtime.InteropServices;

namespace BriskWrapper.Platform.Desktop;

/// <summary>The few libc calls .NET has no managed form of.</summary>
internal static partial class Libc
{
    public const int solSocket = 1;
    public const int soPeerCred = 17;

    [LibraryImport("libc", EntryPoint = "getuid")]
    public static partial uint GetUid();
}
