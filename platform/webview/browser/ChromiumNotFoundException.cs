namespace BriskWrapper.Platform.WebView;

/// <summary>No Chromium binary could be found; the message names the Debian package to install.</summary>
public sealed class ChromiumNotFoundException(string message) : Exception(message);
