using System.Runtime.CompilerServices;

namespace BriskWrapper.Platform.Sdk;

/// <summary>
/// The simulated SDKs' clock: the current run's time. Their delays end on a thread-pool thread,
/// never inside the caller's context, and are cancelled when the run ends, so nothing a run
/// scheduled answers in the next one.
/// </summary>
internal static class SimulatedTime
{
    private sealed class State : IDisposable
    {
        public readonly CancellationTokenSource ended = new();

        public void Dispose() => ended.Cancel();
    }

    private static State state => ClientRun.current.Get(() => new State());

    /// <summary>Now on the run's clock.</summary>
    public static DateTimeOffset now => ClientRun.current.time.GetUtcNow();

    /// <summary>Cancelled when the current run ends.</summary>
    public static CancellationToken runEnded => state.ended.Token;

    /// <summary>Completes after that many seconds of the run's clock (a negative time counts as none); cancelled at the run's end.</summary>
    public static Task Delay(double seconds) => Task.Delay(Span(seconds), ClientRun.current.time, runEnded);

    /// <summary>
    /// Awaits <see cref="Delay"/> and goes on on a thread-pool thread, as a platform answers on a
    /// thread of its own; throws <see cref="OperationCanceledException"/> when the run ended first.
    /// </summary>
    public static ConfiguredTaskAwaitable After(double seconds) => Delay(seconds).ConfigureAwait(ConfigureAwaitOptions.ForceYielding);

    public static TimeSpan Span(double seconds) => TimeSpan.FromSeconds(Math.Max(0, seconds));
}
