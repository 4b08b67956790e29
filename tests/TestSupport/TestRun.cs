using BriskWrapper.Platform;
using Microsoft.Extensions.Time.Testing;

namespace BriskWrapper.TestSupport;

/// <summary>
/// Starts a new client run for a test, through the same <see cref="ClientRun.Start"/> the
/// launcher uses: whatever an earlier test left in the process (routes, accounts, services,
/// handlers, timers) ends with the old run. Only tests that do not run in parallel with others
/// of their assembly may start runs.
/// </summary>
public static class TestRun
{
    /// <summary>A new, empty run; with <paramref name="dataDirectory"/> its data lives there.</summary>
    public static ClientRun Fresh(string? dataDirectory = null, TimeProvider? time = null)
    {
        var run = ClientRun.Start(time);
        if (dataDirectory is not null)
        {
            DataDirectory.path = dataDirectory;
        }
        return run;
    }

    /// <summary>A new run whose clock moves only when the test moves the returned fake.</summary>
    public static FakeTimeProvider FreshWithFakeTime(string? dataDirectory = null, DateTimeOffset? start = null)
    {
        var time = new FakeTimeProvider(start ?? new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
        Fresh(dataDirectory, time);
        return time;
    }
}
