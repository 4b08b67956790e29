using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using BriskWrapper.Platform;

namespace Modules.GraphQL;

/// <summary>The callbacks of each subscription id, and the delivery of data messages to them.</summary>
public static class WebSocketEventHandler
{
    /// <summary>
    /// Callbacks per subscription id, of the current client run. A list is never changed once
    /// stored: registering stores a longer copy, so delivery reads it without a lock. An id's
    /// entry goes when its subscription ends.
    /// </summary>
    public static ConcurrentDictionary<string, List<Action<JsonNode?>>> eventsPool =>
        ClientRun.current.Get(() => new Pool()).callbacks;

    /// <summary>Adds a callback for an id.</summary>
    public static void RegisterSubscriptionEvent(string id, Action<JsonNode?> callBack)
    {
        var callbacks = eventsPool.AddOrUpdate(id, _ => [callBack], (_, old) => [.. old, callBack]);
        LogRegistered(id, callbacks);
    }

    /// <summary>The line that lists an id's callbacks once one more was registered.</summary>
    internal static void LogRegistered(string id, IEnumerable<Delegate?> callbacks)
    {
        var listed = string.Join(", ", callbacks.Select(c => c?.Method.DeclaringType?.Name + "." + c?.Method.Name));
        Log.Error("Registered: " + id + " [" + listed + "]");
    }

    internal static void LogCallbackFailure(string id, Exception e) =>
        Log.Error("A callback of the subscription " + id + " failed: " + e.Message);

    /// <summary>Hands the payload of one data message to every callback of its id, in registration order.</summary>
    public static void OnEventTrigger(string result)
    {
        var message = JsonSerializer.Deserialize(result, GraphQLJson.options.TypeInfo<SocketResult>());
        Deliver(message?.id, message?.payload);
    }

    /// <summary>
    /// Calls every callback of <paramref name="id"/> with <paramref name="payload"/>. A callback
    /// that throws is logged and does not keep the message from the others or the socket from
    /// the next message.
    /// </summary>
    internal static void Deliver(string? id, JsonNode? payload)
    {
        if (id is null || !eventsPool.TryGetValue(id, out var callbacks))
        {
            Log.Error("No actions to trigger were found");
            return;
        }
        foreach (var callBack in callbacks)
        {
            try
            {
                callBack?.Invoke(payload);
            }
            catch (Exception e)
            {
                LogCallbackFailure(id, e);
            }
        }
    }

    /// <summary>Takes one registration of <paramref name="callBack"/> off <paramref name="id"/>, and the id's entry with its last callback.</summary>
    internal static void UnregisterSubscriptionEvent(string id, Action<JsonNode?> callBack)
    {
        while (eventsPool.TryGetValue(id, out var callbacks))
        {
            var index = callbacks.IndexOf(callBack);
            if (index < 0)
            {
                return;
            }
            var rest = new List<Action<JsonNode?>>(callbacks);
            rest.RemoveAt(index);
            var done = rest.Count == 0
                ? eventsPool.TryRemove(new KeyValuePair<string, List<Action<JsonNode?>>>(id, callbacks))
                : eventsPool.TryUpdate(id, rest, callbacks);
            if (done)
            {
                return;
            }
        }
    }

    /// <summary>The run's callbacks per id.</summary>
    private sealed class Pool
    {
        public readonly ConcurrentDictionary<string, List<Action<JsonNode?>>> callbacks = new();
    }
}
