using System.Text.Json;

namespace BriskWrapper.Platform.Sdk.Analytics;

/// <summary>
/// What the simulated attribution and analytics services received, in the order they received
/// it: kept in memory for the run and appended as JSON lines to "analytics/events.jsonl" in the
/// data directory, so a person can follow what the web game sent. Events are recorded on a
/// background thread of their own, one after the other, as the real services accept them
/// without blocking the caller.
/// </summary>
public static class AnalyticsLog
{
    public const string attributionService = "attribution";
    public const string analyticsService = "analytics";
    public const string folderName = "analytics";
    public const string fileName = "events.jsonl";

    private static readonly Lock _gate = new();
    private static readonly List<AnalyticsEvent> _events = new();
    private static Task _tail = Task.CompletedTask;

    /// <summary>Raised on the recording thread after each event has been recorded.</summary>
    public static event Action<AnalyticsEvent>? eventRecorded;

    /// <summary>The events recorded so far in this run.</summary>
    public static IReadOnlyList<AnalyticsEvent> events
    {
        get
        {
            lock (_gate)
            {
                return _events.ToArray();
            }
        }
    }

    public static string filePath => Path.Combine(DataDirectory.path, folderName, fileName);

    /// <summary>Records the event after every event handed in before it.</summary>
    public static void Enqueue(AnalyticsEvent received)
    {
        lock (_gate)
        {
            _tail = _tail.ContinueWith(_ => Record(received), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Completes when every event handed in so far has been recorded.</summary>
    public static Task Flush()
    {
        lock (_gate)
        {
            return _tail;
        }
    }

    /// <summary>Forgets the events of this run (tests); the file stays.</summary>
    public static void Clear()
    {
        lock (_gate)
        {
            _events.Clear();
        }
    }

    private static void Record(AnalyticsEvent received)
    {
        lock (_gate)
        {
            _events.Add(received);
        }
        var parameters = string.Join(", ", received.parameters.Select(p => p.Key + "=" + p.Value));
        Log.Info("[" + received.service + " simulation] event " + received.name + " {" + parameters + "}");
        Append(received);
        try
        {
            eventRecorded?.Invoke(received);
        }
        catch (Exception e)
        {
            Log.Error("Analytics simulation: a listener of the event log failed: " + e);
        }
    }

    private static void Append(AnalyticsEvent received)
    {
        var line = JsonSerializer.Serialize(new
        {
            time = received.time.ToString("O"),
            received.service,
            received.name,
            parameters = received.parameters.Select(p => new[] { p.Key, p.Value }),
        });
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            File.AppendAllText(filePath, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Analytics simulation: could not write " + filePath + ": " + e.Message);
        }
    }
}
