namespace BriskWrapper.Platform.WebView;

/// <summary>Whether the web view is shown.</summary>
public enum WebViewVisibility
{
    /// <summary>Shown and taking input.</summary>
    Visible = 0,

    /// <summary>Hidden but keeping its place; the page keeps running.</summary>
    Invisible = 1,

    /// <summary>Hidden and taking no place; the page keeps running.</summary>
    Gone = 2,
}
