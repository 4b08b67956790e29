using BriskWrapper.Platform.Inspector;

namespace BriskWrapper.Platform.Sdk.Ads;

/// <summary>
/// Puts simulated ads on screen one at a time: while one is up it runs its video each frame,
/// draws it above everything else and takes the mouse and the back key. Main thread only.
/// </summary>
public static class AdScreen
{
    /// <summary>Drawing layer of the ad: above screens, dialogs and overlays.</summary>
    public const int layer = 300;

    private static readonly Queue<AdPlayback> _waiting = new();
    private static volatile AdPlayback? _current;
    private static FrameLoop? _loop;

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
        AdView.ResetInput();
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
        loop.AddInput(OnInput);
        loop.AddUpdate(OnUpdate);
        loop.AddDrawer(layer, OnDraw);
    }

    private static void Detach()
    {
        if (_loop is null)
        {
            return;
        }
        _loop.RemoveInput(OnInput);
        _loop.RemoveUpdate(OnUpdate);
        _loop.RemoveDrawer(OnDraw);
        _loop = null;
    }

    private static void OnUpdate() => _current?.Advance(_loop?.deltaTime ?? 0);

    private static void OnInput()
    {
        if (_current is { } playback && AppHost.isRunning)
        {
            AdView.HandleInput(playback);
        }
    }

    private static void OnDraw()
    {
        if (_current is { } playback && AppHost.isRunning)
        {
            AdView.Draw(playback);
        }
    }
}
