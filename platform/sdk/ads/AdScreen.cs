using BriskWrapper.Platform.Inspector;
using BriskWrapper.Platform.Sdk.Common;

namespace BriskWrapper.Platform.Sdk.Ads;

/// <summary>
/// Puts simulated ads on screen one at a time: while one is up it runs its video each frame,
/// and the run's presenter draws it above everything else and gives it the window's input.
/// Main thread only.
/// </summary>
public static class AdScreen
{
    private static readonly Queue<AdPlayback> _waiting = new();
    private static volatile AdPlayback? _current;
    private static FrameLoop? _loop;
    private static IDisposable? _view;

    /// <summary>The ad on screen, or null.</summary>
    public static AdPlayback? current => _current;

    /// <summary>True while an ad covers the window. Safe to read from any thread.</summary>
    public static bool isShowingFullScreen => _current is not null;

    internal static void Present(AdPlayback playback)
    {
        if (_current is not null)
        {
            _waiting.Enqueue(playback);
            return;
        }
        Attach();
        Start(playback);
    }

    internal static void Finished(AdPlayback playback)
    {
        if (!ReferenceEquals(playback, _current))
        {
            return;
        }
        if (_waiting.TryDequeue(out var next))
        {
            Start(next);
            return;
        }
        _current = null;
        Detach();
    }

    /// <summary>Takes every ad off the screen without notifications (a reset of the simulation).</summary>
    internal static void Clear()
    {
        _waiting.Clear();
        _current = null;
        Detach();
    }

    private static void Start(AdPlayback playback)
    {
        _current = playback;
        Bridge.SheetShown("AdScreen", (playback.isRewarded ? "rewarded " : "interstitial ") + playback.ad.adUnitId);
        playback.Begin();
    }

    private static void Attach()
    {
        var loop = FrameLoop.current;
        if (ReferenceEquals(loop, _loop))
        {
            return;
        }
        Detach();
        _loop = loop;
        loop.AddUpdate(OnUpdate);
        _view = SdkSheets.Present(p => p.PresentAds(loop));
    }

    private static void Detach()
    {
        if (_loop is null)
        {
            return;
        }
        _loop.RemoveUpdate(OnUpdate);
        _view?.Dispose();
        _view = null;
        _loop = null;
    }

    private static void OnUpdate() => _current?.Advance(_loop?.deltaTime ?? 0);
}
