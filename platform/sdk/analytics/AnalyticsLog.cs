using System.Buffers;
using System.Text;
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

    private sealed class State
    {
        public readonly Lock gate = new();
        public readonly List<AnalyticsEvent> events = new();
        public Task tail = Task.CompletedTask;
        public Action<AnalyticsEvent>? eventRecorded;
    }

    private static State state => ClientRun.current.Get(() => new State());

    /// <summary>Raised on the recording thread after each event of the run has been recorded.</summary>
    public static event Action<AnalyticsEvent>? eventRecorded
    {
        add
        {
            var held = state;
            lock (held.gate)
            {
                held.eventRecorded += value;
            }
        }
        remove
        {
            var held = state;
            lock (held.gate)
            {
                held.eventRecorded -= value;
            }
        }
    }

    /// <summary>The events recorded so far in this run.</summary>
    public static IReadOnlyList<AnalyticsEvent> events
    {
        get
        {
            var held = state;
            lock (held.gate)
            {
                return held.events.ToArray();
            }
        }
    }

    public static string filePath => Path.Combine(DataDirectory.path, folderName, fileName);

    /// <summary>Records the event after every event handed in before it.</summary>
    public static void Enqueue(AnalyticsEvent received)
    {
        var held = state;
        // The file of the run the event was sent in, even when the run ends before it is written.
        var file = filePath;
        lock (held.gate)
        {
            held.tail = held.tail.ContinueWith(_ => Record(held, received, file), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Completes when every event handed in so far in this run has been recorded.</summary>
    public static Task Flush()
    {
        var held = state;
        lock (held.gate)
        {
            return held.tail;
        }
    }

    private static void Record(State held, AnalyticsEvent received, string file)
    {
        Action<AnalyticsEvent>? listeners;
        lock (held.gate)
        {
            held.events.Add(received);
            listeners = held.eventRecorded;
        }
        var parameters = string.Join(", ", received.parameters.Select(p => p.Key + "=" + p.Value));
        Log.Info("[" + received.service + " simulation] event " + received.name + " {" + parameters + "}");
        Append(received, file);
        try
        {
            listeners?.Invoke(received);
        }
        catch (Exception e)
        {
            Log.Error("Analytics simulation: a listener of the event log failed: " + e);
        }
    }

    private static void Append(AnalyticsEvent received, string file)
    {
        // One JSON object a line: time, service, name, and the parameters as [key, value] pairs.
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", received.time.ToString("O"));
            json.WriteString("service", received.service);
            json.WriteString("name", received.name);
            json.WriteStartArray("parameters");
            foreach (var (key, value) in received.parameters)
            {
                json.WriteStartArray();
                json.WriteStringValue(key);
                json.WriteStringValue(value);
                json.WriteEndArray();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        var line = Encoding.UTF8.GetString(buffer.WrittenSpan);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.AppendAllText(file, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Analytics simulation: could not write " + file + ": " + e.Message);
        }
    }
}
