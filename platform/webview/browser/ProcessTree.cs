using System.Diagnostics;

namespace BriskWrapper.Platform.WebView;

/// <summary>Linux process facts from /proc: liveness with start time, command lines, ending a whole tree.</summary>
internal static class ProcessTree
{
    /// <summary>The process's start time in UTC ticks, or null when it is not running.</summary>
    public static long? StartTicks(int pid)
    {
        if (!IsRunning(pid))
        {
            return null;
        }
        try
        {
            using var process = Process.GetProcessById(pid);
            return process.HasExited ? null : process.StartTime.ToUniversalTime().Ticks;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>True while the process exists and is not a zombie waiting to be reaped.</summary>
    public static bool IsRunning(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var end = stat.LastIndexOf(')');
            return end > 0 && end + 2 < stat.Length && stat[end + 2] is not ('Z' or 'X');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>True when that pid runs and started at the recorded time (give or take a second, /proc's precision).</summary>
    public static bool IsSameProcess(int pid, long startTicks) =>
        StartTicks(pid) is { } ticks && Math.Abs(ticks - startTicks) <= TimeSpan.TicksPerSecond;

    public static string CommandLine(int pid)
    {
        try
        {
            return File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' ');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    /// <summary>Ends the process, its descendants, and any process whose command line names <paramref name="marker"/>.</summary>
    public static void Kill(int? pid, string marker)
    {
        if (pid is { } root)
        {
            try
            {
                using var process = Process.GetProcessById(root);
                process.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
            }
        }
        var others = ProcessesNaming(marker);
        foreach (var other in others)
        {
            try
            {
                using var process = Process.GetProcessById(other);
                process.Kill();
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
            }
        }
        // A wait on the operating system's processes: real time, whatever clock the run keeps.
        var clock = TimeProvider.System;
        var since = clock.GetTimestamp();
        while (clock.GetElapsedTime(since) < TimeSpan.FromSeconds(2) && (pid is { } p && IsRunning(p) || others.Any(IsRunning)))
        {
            BlockingWaits.Pause(TimeSpan.FromMilliseconds(5));
        }
    }

    /// <summary>Pids of running processes whose command line contains the marker (browser helpers carry the profile path).</summary>
    public static List<int> ProcessesNaming(string marker)
    {
        var found = new List<int>();
        if (string.IsNullOrEmpty(marker))
        {
            return found;
        }
        string[] entries;
        try
        {
            entries = Directory.GetDirectories("/proc");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return found;
        }
        var self = Environment.ProcessId;
        foreach (var entry in entries)
        {
            if (int.TryParse(Path.GetFileName(entry), out var pid) && pid != self && IsRunning(pid)
                && CommandLine(pid).Contains(marker, StringComparison.Ordinal))
            {
                found.Add(pid);
            }
        }
        return found;
    }

    /// <summary>True when the effective user is root (Chromium's sandbox refuses to run as root).</summary>
    public static bool runningAsRoot
    {
        get
        {
            try
            {
                return geteuid() == 0;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return Environment.UserName == "root";
            }
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = false)]
    private static extern uint geteuid();
}
