using BriskWrapper.Platform.Inspector;
using BriskWrapper.Platform.Sdk.Common;

namespace BriskWrapper.Platform.Sdk.Ads;

/// <summary>
/// Puts simulated ads on screen one at a time: while one is up it runs its video each frame,
/// and the run's presenter draws it above everything else and gives it the window's input.
/// Main thread only. What is on screen belongs to the current run; its end takes the ad off
/// without notifications.
/// </summary>
public static class AdScreen
{
    private sealed class State : IDisposable
    {
        public readonly Queue<AdPlayback> waiting = new();
        public volatile AdPlayback? current;
        public FrameLoop? loop;
        public IDisposable? view;

        public void Dispose()
        {
            waiting.Clear();
            current = null;
            Detach(this);
        }

        public void OnUpdate() => current?.Advance(loop?.deltaTime ?? 0);
    }

    private static State state => ClientRun.current.Get(() => new State());

    /// <summary>The ad on screen, or null.</summary>
    public static AdPlayback? current => state.current;

    /// <summary>True while an ad covers the window. Safe to read from any thread.</summary>
    public static bool isShowingFullScreen => state.current is not null;

    internal static void Present(AdPlayback playback)
    {
        var held = state;
        if (held.current is not null)
        {
            held.waiting.Enqueue(playback);
            return;
        }
        Attach(held);
        Start(held, playback);
    }

    internal static void Finished(AdPlayback playback)
    {
        var held = state;
        if (!ReferenceEquals(playback, held.current))
        {
            return;
        }
        if (held.waiting.TryDequeue(out var next))
        {
            Start(held, next);
            return;
        }
        held.current = null;
        Detach(held);
    }

    /// <summary>Takes every ad off the screen without notifications (a reset of the simulation).</summary>
    internal static void Clear() => ClientRun.current.Find<State>()?.Dispose();

    private static void Start(State held, AdPlayback playback)
    {
        held.current = playback;
        Bridge.SheetShown("AdScreen", (playback.isRewarded ? "rewarded " : "interstitial ") + playback.ad.adUnitId);
        playback.Begin();
    }

    private static void Attach(State held)
    {
        var loop = FrameLoop.current;
        if (ReferenceEquals(loop, held.loop))
        {
            return;
        }
        Detach(held);
        held.loop = loop;
        loop.AddUpdate(held.OnUpdate);
        held.view = SdkSheets.Present(p => p.PresentAds(loop));
    }

    private static void Detach(State held)
    {
        if (held.loop is not { } loop)
        {
            return;
        }
        loop.RemoveUpdate(held.OnUpdate);
        held.view?.Dispose();
        held.view = null;
        held.loop = null;
    }
}
