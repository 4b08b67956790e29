using BriskWrapper.Platform.Sdk.Common;

namespace BriskWrapper.Platform.Sdk.Ads;

/// <summary>
/// The network's own background thread, one per run. Every ad notification is raised here, one
/// after the other in the order it was posted, as the real SDK raises them on a thread of its
/// own. The thread ends with the run.
/// </summary>
public static class SdkThread
{
    private sealed class State : IDisposable
    {
        public readonly CallbackThread thread = new("Ad network SDK", "Unhandled exception in an ad network notification: ");

        public void Dispose() => thread.Dispose();
    }

    private static CallbackThread thread => ClientRun.current.Get(() => new State()).thread;

    /// <summary>The managed id of the thread, so callers can tell where a notification came from.</summary>
    public static int managedThreadId => thread.managedThreadId;

    public static void Post(Action action) => thread.Post(action);

    /// <summary>Runs the action on the SDK thread after a delay (at once when the delay is not positive).</summary>
    public static void PostAfter(double seconds, Action action) => thread.PostAfter(seconds, action);
}
