using System.Net.Http;
using System.Text.Json;
using BriskWrapper.Platform.Http;

namespace BriskWrapper.Platform.Sdk.Messaging;

/// <summary>
/// Fetches this installation's messages from the demo site's outbox on a background thread, one
/// poll every <see cref="MessagingSimulation.pollIntervalSeconds"/>, while it runs and a site is
/// named. The outbox hands out and removes the queued messages as a JSON array of
/// {"messageId", "title", "body", "data"}. The poller's connections close when it stops.
/// </summary>
internal sealed class OutboxPoller
{
    private readonly HttpClient _http = new(new SocketsHttpHandler
    {
        UseCookies = false,
        AllowAutoRedirect = false,
        ConnectCallback = LoopbackConnect.ConnectAsync,
    })
    {
        Timeout = TimeSpan.FromSeconds(10),
    };

    private readonly CancellationTokenSource _stop = new();
    private readonly TimeProvider _time = ClientRun.current.time;
    private readonly Func<string?> _token;
    private readonly Func<string?> _site;
    private readonly Action<FirebaseMessage> _deliver;
    private bool _failing;

    /// <param name="token">The registration token to poll for; null skips the poll.</param>
    /// <param name="site">The demo site's base address; null or empty skips the poll.</param>
    /// <param name="deliver">Hands on one fetched message.</param>
    public OutboxPoller(Func<string?> token, Func<string?> site, Action<FirebaseMessage> deliver)
    {
        _token = token;
        _site = site;
        _deliver = deliver;
    }

    public void Start() => Task.Run(RunAsync).LogFailure("Messaging simulation: the outbox polling stopped");

    public void Stop() => _stop.Cancel();

    private async Task RunAsync()
    {
        var stop = _stop.Token;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var site = _site();
                var token = _token();
                if (!string.IsNullOrWhiteSpace(site) && token is not null)
                {
                    await PollAsync(site.TrimEnd('/'), token, stop).ConfigureAwait(false);
                }
                var interval = Math.Clamp(MessagingSimulation.instance.pollIntervalSeconds, 0.05, 3600);
                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(interval), _time, stop).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
        finally
        {
            _http.Dispose();
            _stop.Dispose();
        }
    }

    private async Task PollAsync(string site, string token, CancellationToken stop)
    {
        var sender = MessagingSimulation.instance.senderId;
        IReadOnlyList<FirebaseMessage> messages;
        try
        {
            using var answer = await _http.GetAsync(site + "/demo/push/poll?token=" + Uri.EscapeDataString(token), stop).ConfigureAwait(false);
            answer.EnsureSuccessStatusCode();
            messages = Parse(await answer.Content.ReadAsStringAsync(stop).ConfigureAwait(false), sender);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or InvalidDataException or OperationCanceledException or UriFormatException)
        {
            // One line per outage, not one per poll; the address carries the token, so it is left out.
            if (!_failing)
            {
                _failing = true;
                Log.Warning("Messaging simulation: polling the outbox of " + site + " failed: " + e.Message);
            }
            return;
        }
        if (_failing)
        {
            _failing = false;
            Log.Info("Messaging simulation: the outbox of " + site + " answers again");
        }
        foreach (var message in messages)
        {
            if (stop.IsCancellationRequested)
            {
                return;
            }
            _deliver(message);
        }
    }

    private static IReadOnlyList<FirebaseMessage> Parse(string json, string sender)
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException("The outbox did not answer with a JSON array.");
        }
        var messages = new List<FirebaseMessage>();
        foreach (var item in document.RootElement.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object || Text(item, "messageId") is not { Length: > 0 } id)
            {
                Log.Warning("Messaging simulation: skipped an outbox entry without a message id");
                continue;
            }
            var title = Text(item, "title");
            var body = Text(item, "body");
            messages.Add(new FirebaseMessage
            {
                messageId = id,
                from = sender,
                notification = title is null && body is null ? null : new FirebaseNotification { title = title, body = body },
                data = Data(item),
            });
        }
        return messages;
    }

    private static string? Text(JsonElement item, string name) =>
        item.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    // Message data is text only, as on the real service: other values keep their JSON text.
    private static Dictionary<string, string> Data(JsonElement item)
    {
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        if (item.TryGetProperty("data", out var members) && members.ValueKind == JsonValueKind.Object)
        {
            foreach (var member in members.EnumerateObject())
            {
                data[member.Name] = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()! : member.Value.GetRawText();
            }
        }
        return data;
    }
}
