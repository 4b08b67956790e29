namespace BriskWrapper.Platform.Sdk.Messaging;

/// <summary>
/// Scripts the simulated cloud messaging: how soon the registration token is issued, how often
/// the demo site's outbox is polled, and the sender id the messages carry. Where the outbox lies
/// is set by the app's wiring in <see cref="siteBaseUrl"/>.
/// </summary>
public sealed class MessagingSimulation : SimulationRecord<MessagingSimulation>
{

    /// <summary>Seconds from switching on token registration to the token's delivery.</summary>
    public double tokenDelaySeconds = 0.2;

    /// <summary>Seconds between two polls of the outbox.</summary>
    public double pollIntervalSeconds = 2;

    /// <summary>The "from" of every message that arrives through the outbox.</summary>
    public string senderId = "briskfield-demo-site";

    /// <summary>
    /// Base address of the demo site whose outbox ({siteBaseUrl}/demo/push/poll) delivers this
    /// installation's messages in the current run; null means no polling. May change at any time.
    /// </summary>
    public static string? siteBaseUrl
    {
        get => Volatile.Read(ref site.baseUrl);
        set => Volatile.Write(ref site.baseUrl, value);
    }

    private static Site site => ClientRun.current.Get(() => new Site());

    private sealed class Site
    {
        public string? baseUrl;
    }
}
