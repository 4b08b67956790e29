using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using BriskWrapper.Platform;

namespace Modules.GraphQL;

/// <summary>The callbacks of each subscription id, and the delivery of data messages to them.</summary>
public static class WebSocketEventHandler
{
    /// <summary>Callbacks per subscription id; entries are only ever added.</summary>
    public static readonly ConcurrentDictionary<string, List<Action<JsonNode?>>> eventsPool = new();

    /// <summary>Adds a callback for an id.</summary>
    public static void RegisterSubscriptionEvent(string id, Action<JsonNode?> callBack)
    {
        var callbacks = eventsPool.GetOrAdd(id, _ => new List<Action<JsonNode?>>());
        string listed;
        lock (callbacks)
        {
            callbacks.Add(callBack);
            listed = string.Join(", ", callbacks.Select(c => c.Method.DeclaringType?.Name + "." + c.Method.Name));
        }
        Log.Error("Registered: " + id + " [" + listed + "]");
    }

    /// <summary>Hands the payload of one data message to every callback of its id, in registration order.</summary>
    public static void OnEventTrigger(string result)
    {
        var message = JsonSerializer.Deserialize<SocketResult>(result, GraphQLJson.options);
        if (message?.id is null || !eventsPool.TryGetValue(message.id, out var callbacks))
        {
            Log.Error("No actions to trigger were found");
            return;
        }
        Action<JsonNode?>[] present;
        lock (callbacks)
        {
            present = callbacks.ToArray();
        }
        foreach (var callBack in present)
        {
            callBack?.Invoke(message.payload);
        }
    }
}
