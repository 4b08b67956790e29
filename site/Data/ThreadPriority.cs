using System.Runtime.InteropServices;

namespace BriskWrapper.Site.Data;

/// <summary>
/// Raises the scheduling priority of the calling thread where the system allows it. .NET's own
/// thread priority does nothing on Linux; the thread's nice value does, but lowering it below
/// zero needs the right to (CAP_SYS_NICE or a nice limit); without it the thread keeps its
/// priority.
/// </summary>
internal static partial class ThreadPriority
{
    private const int PriorityOfProcess = 0;

    /// <summary>Asks for <paramref name="nice"/> (-20 highest to 19 lowest) for the calling thread; true when granted.</summary>
    public static bool TryRaiseCurrent(int nice)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            // On Linux a thread id given to setpriority names that thread alone.
            return SetPriority(PriorityOfProcess, GetTid(), nice) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "setpriority")]
    private static partial int SetPriority(int which, int who, int prio);

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetTid();
}
