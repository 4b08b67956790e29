using BriskWrapper.Platform.Sdk.Analytics;

namespace BriskWrapper.Platform.Sdk.Attribution;

/// <summary>
/// In-app events of the simulated attribution service. An event sent before the service has
/// been initialised, or while it is stopped, is dropped with a warning, as the real service
/// does not report it either; others are recorded in the <see cref="AnalyticsLog"/> on the
/// service's own thread.
/// </summary>
public static class AttributionEvents
{
    /// <summary>Sends an event with its values; the map is copied at the call, in its order.</summary>
    public static void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(eventValues);
        if (!AttributionSdk.isInitialized || AttributionSdk.isStopped)
        {
            Log.Warning("Attribution simulation: event " + eventName + " dropped, the service is not running");
            return;
        }
        var copied = eventValues.Select(p => new KeyValuePair<string, string>(p.Key, p.Value)).ToArray();
        AnalyticsLog.Enqueue(new AnalyticsEvent(AnalyticsLog.attributionService, eventName, copied, SimulatedTime.now));
    }
}
