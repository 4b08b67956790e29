using BriskWrapper.Platform.Sdk.Common;

namespace BriskWrapper.Platform.Sdk.Ads;

/// <summary>
/// The network's own background thread. Every ad notification is raised here, one after the
/// other in the order it was posted, as the real SDK raises them on a thread of its own.
/// </summary>
public static class SdkThread
{
    private static readonly CallbackThread _thread = new("Ad network SDK", "Unhandled exception in an ad network notification: ");

    /// <summary>The managed id of the thread, so callers can tell where a notification came from.</summary>
    public static int managedThreadId => _thread.managedThreadId;

    public static void Post(Action action) => _thread.Post(action);

    /// <summary>Runs the action on the SDK thread after a delay (at once when the delay is not positive).</summary>
    public static void PostAfter(double seconds, Action action) => _thread.PostAfter(seconds, action);
}
