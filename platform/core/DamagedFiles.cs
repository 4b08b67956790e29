using System.Globalization;

namespace BriskWrapper.Platform;

/// <summary>
/// Keeps a stored file that could not be read out of the way of the next save: it is renamed to
/// "&lt;name&gt;.unreadable-&lt;UTC time&gt;" beside itself, so the player's data is never overwritten
/// by the fresh record that replaces it and can still be recovered by hand.
/// </summary>
public static class DamagedFiles
{
    /// <summary>What follows the file's own name in the name of a file kept aside.</summary>
    public const string marker = ".unreadable-";

    private sealed class State
    {
        public TimeProvider? clock;
    }

    private static State state => ClientRun.current.Get(() => new State());

    /// <summary>The clock of the time in the new name: the run's, unless a test sets its own for its run.</summary>
    public static TimeProvider clock
    {
        get => state.clock ?? ClientRun.current.time;
        set => state.clock = value;
    }

    /// <summary>
    /// Moves <paramref name="path"/> aside and logs where it went; returns the new path, or null
    /// when there was no file or it could not be moved (logged as an error).
    /// </summary>
    public static string? KeepAside(string path)
    {
        var stamp = clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }
            for (var n = 0; ; n++)
            {
                // Two damaged files within one second keep both: the later one gets a counter.
                var target = path + marker + stamp + (n == 0 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture));
                if (File.Exists(target))
                {
                    continue;
                }
                File.Move(path, target, overwrite: false);
                Log.Warning("Kept the unreadable file " + path + " aside as " + target);
                return target;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The unreadable file " + path + " could not be kept aside: " + e.Message);
            return null;
        }
    }
}
