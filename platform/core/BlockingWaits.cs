namespace BriskWrapper.Platform;

/// <summary>
/// The only places the client blocks a thread, each for a caller that is synchronous by contract
/// and runs outside the window's frames: the start-up before the window opens (the demo site's
/// first answer, the hand-over to a running client) and the disposal of a browser process (its
/// exit, its folder). Everything else awaits.
/// </summary>
public static class BlockingWaits
{
    /// <summary>Sleeps the calling thread (a poll between tries of a synchronous wait).</summary>
    public static void Pause(TimeSpan span)
    {
#pragma warning disable RS0030 // the one sanctioned sleep
        Thread.Sleep(span);
#pragma warning restore RS0030
    }

    /// <summary>Waits at most <paramref name="limit"/> for <paramref name="task"/>; true when it ended.</summary>
    public static bool Wait(Task task, TimeSpan limit)
    {
#pragma warning disable RS0030 // the one sanctioned blocking wait
        return task.Wait(limit);
#pragma warning restore RS0030
    }
}
