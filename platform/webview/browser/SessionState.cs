namespace BriskWrapper.Platform.WebView;

/// <summary>What a new browser session must apply before it is handed out (also after a restart).</summary>
internal sealed record SessionState(
    URLPatterns patterns,
    ViewSize size,
    bool screencast,
    bool transparent,
    string userAgent,
    (byte r, byte g, byte b) background,
    int jpegQuality);

/// <summary>The page's viewport: CSS pixels and the device scale factor.</summary>
internal readonly record struct ViewSize(int width, int height, double scale)
{
    public int pixelWidth => (int)Math.Round(width * scale);

    public int pixelHeight => (int)Math.Round(height * scale);
}
