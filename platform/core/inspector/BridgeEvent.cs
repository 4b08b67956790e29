using System.Text.Json;

namespace BriskWrapper.Platform.Inspector;

/// <summary>
/// One event of the bridge between the web game and the client. Its texts are already redacted:
/// whoever emits an event passes secrets only as fingerprints, so the panel and the file may show
/// everything an event holds.
/// </summary>
public sealed class BridgeEvent
{
    public BridgeEvent(long sequence, DateTimeOffset time, BridgeEventKind kind, string name, string summary,
        IReadOnlyList<KeyValuePair<string, string>> details)
    {
        this.sequence = sequence;
        this.time = time;
        this.kind = kind;
        this.name = name;
        this.summary = summary;
        this.details = details;
    }

    /// <summary>Numbered from 1 in the order the events were emitted in this run.</summary>
    public long sequence { get; }

    public DateTimeOffset time { get; }

    public BridgeEventKind kind { get; }

    /// <summary>The event's fixed name: "page started", "route matched", "api request"...</summary>
    public string name { get; }

    /// <summary>One line for the list.</summary>
    public string summary { get; }

    /// <summary>Every field of the event, in order, for the details view and the file.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> details { get; }

    /// <summary>The value of a detail, or null.</summary>
    public string? this[string key]
    {
        get
        {
            foreach (var pair in details)
            {
                if (pair.Key == key)
                {
                    return pair.Value;
                }
            }
            return null;
        }
    }

    /// <summary>The event as one JSON object on one line, as logs/bridge.jsonl holds it.</summary>
    public string ToJsonLine()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("seq", sequence);
            json.WriteString("time", time.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("kind", KindName(kind));
            json.WriteString("event", name);
            json.WriteString("summary", summary);
            json.WriteStartObject("details");
            foreach (var (key, value) in details)
            {
                json.WriteString(key, value);
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The kind as the file and the filter chips write it: "page", "hook", "route"...</summary>
    public static string KindName(BridgeEventKind kind) => kind.ToString().ToLowerInvariant();

    public override string ToString() => $"#{sequence} {KindName(kind)} {name}: {summary}";
}
