namespace BriskWrapper.Platform.WebView;

/// <summary>How a <see cref="ChromiumWebView"/> starts its browser; the defaults suit the client.</summary>
public sealed class ChromiumOptions
{
    /// <summary>The Chromium binary; null searches the setting, Debian's place and PATH.</summary>
    public string? chromiumPath { get; init; }

    /// <summary>Folder of the per-run browser folders; null is "webview" under the data directory.</summary>
    public string? runsFolder { get; init; }

    /// <summary>The page's size until a window gives it one (tests without a window use this).</summary>
    public int width { get; init; } = 540;

    public int height { get; init; } = 960;

    /// <summary>JPEG quality of the screencast; null takes the setting (85 without one).</summary>
    public int? jpegQuality { get; init; }

    /// <summary>Where the main thread's callbacks are posted; null takes the main thread of the creating code (<see cref="MainThread.context"/>).</summary>
    public SynchronizationContext? mainContext { get; init; }

    /// <summary>The view's clock (toast, restarts, input times); null takes the run's.</summary>
    public TimeProvider? time { get; init; }

    /// <summary>Restarts allowed within a minute before the view gives up on a browser that keeps dying.</summary>
    public int restartsPerMinute { get; init; } = 5;
}
