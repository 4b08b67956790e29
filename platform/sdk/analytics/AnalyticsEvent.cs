namespace BriskWrapper.Platform.Sdk.Analytics;

/// <summary>One event as a simulated service received it: who got it, its name and its parameters in order.</summary>
public sealed record AnalyticsEvent(string service, string name, IReadOnlyList<KeyValuePair<string, string>> parameters, DateTimeOffset time)
{
    /// <summary>The value of the first parameter of that name, or null.</summary>
    public string? this[string parameter] =>
        parameters.FirstOrDefault(p => p.Key == parameter) is { Key: not null } found ? found.Value : null;
}
