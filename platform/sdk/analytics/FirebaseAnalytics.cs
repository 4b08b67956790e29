namespace BriskWrapper.Platform.Sdk.Analytics;

/// <summary>
/// The simulated analytics service: an event is accepted at once and recorded in the
/// <see cref="AnalyticsLog"/> on the service's own thread.
/// </summary>
public static class FirebaseAnalytics
{
    public static void LogEvent(string name, params Parameter[] parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        var copied = (parameters ?? []).Select(p => new KeyValuePair<string, string>(p.name, p.value)).ToArray();
        AnalyticsLog.Enqueue(new AnalyticsEvent(AnalyticsLog.analyticsService, name, copied, SimulatedTime.now));
    }
}
