using System.Runtime.InteropServices;

namespace BriskWrapper.Platform;

/// <summary>
/// Asks the X server named by DISPLAY for a connection before the window library does: the
/// library crashes the process when it cannot open the display, so a display that cannot be
/// reached must be found here first. The connection is held until the library has its own: an X
/// server that resets when its last client leaves (Xvfb's default) drops a client that connects
/// while it resets, so a check that let go first could itself start the reset that the library's
/// connection then falls into. While ours is open there is no reset. Where there is no X11
/// (another system, or no libX11) nothing is checked.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>
    /// True when the display answers, with its connection in <paramref name="held"/> (give it to
    /// <see cref="Release"/> once the window is open), or when there is no X11 display to ask
    /// (<paramref name="held"/> is 0 then).
    /// </summary>
    public static bool Connect(out nint held)
    {
        held = 0;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return true;
        }
        try
        {
            held = XOpenDisplay(0);
            return held != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    /// <summary>Closes a connection that <see cref="Connect"/> held; 0 is nothing.</summary>
    public static void Release(nint held)
    {
        if (held != 0)
        {
            _ = XCloseDisplay(held);
        }
    }

    /// <summary>
    /// Runs <paramref name="open"/> with every signal held off the calling thread: the window
    /// library's connection to the display gives up when a signal interrupts one of its waits.
    /// Signals meant for the process go to its other threads meanwhile; the held ones arrive after.
    /// </summary>
    public static unsafe void WithoutSignals(Action open)
    {
        if (!OperatingSystem.IsLinux())
        {
            open();
            return;
        }
        var all = stackalloc byte[SigsetSize];
        var previous = stackalloc byte[SigsetSize];
        _ = sigfillset(all);
        foreach (var fault in _faults)
        {
            // A fault in managed code the library calls back must still reach the runtime (it is how
            // a null reference becomes an exception), or the process would end.
            _ = sigdelset(all, fault);
        }
        var held = pthread_sigmask(SigBlock, all, previous) == 0;
        try
        {
            open();
        }
        finally
        {
            if (held)
            {
                _ = pthread_sigmask(SigSetmask, previous, null);
            }
        }
    }

    // SIGSEGV.
    private static readonly int[] _faults = [11];

    private const int SigsetSize = 128;
    private const int SigBlock = 0;
    private const int SigSetmask = 2;

    [LibraryImport("libc")]
    private static unsafe partial int sigfillset(byte* set);

    [LibraryImport("libc")]
    private static unsafe partial int sigdelset(byte* set, int signal);

    [LibraryImport("libc")]
    private static unsafe partial int pthread_sigmask(int how, byte* set, byte* previous);

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
