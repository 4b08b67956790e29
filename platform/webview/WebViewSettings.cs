namespace BriskWrapper.Platform.WebView;

/// <summary>
/// Optional settings of the web view ("WebViewSettings"): where Chromium lies when it is not in
/// Debian's place, and the JPEG quality of the screencast. Without the record the defaults hold.
/// </summary>
public sealed class WebViewSettings : SettingsRecord<WebViewSettings>
{
    /// <summary>Path of the Chromium binary; empty for the usual search.</summary>
    public string chromiumPath = "";

    /// <summary>JPEG quality of the screencast frames, 1 to 100.</summary>
    public int jpegQuality = 85;

    private static bool recordShipped => File.Exists(AppResources.PathOf("settings/WebViewSettings.json"));

    /// <summary>The record when one is shipped; a missing record is not an error here, so it is not asked for.</summary>
    internal static WebViewSettings? shipped => recordShipped ? instance : null;

    internal static string? configuredChromiumPath => shipped?.chromiumPath;
}
