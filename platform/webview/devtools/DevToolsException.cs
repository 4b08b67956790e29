namespace BriskWrapper.Platform.WebView;

/// <summary>The browser refused a DevTools command; the message is the browser's own.</summary>
public class DevToolsException(string message) : Exception(message);

/// <summary>The DevTools connection closed before a command was answered (the browser ended).</summary>
public sealed class DevToolsClosedException(string method)
    : DevToolsException($"The browser connection closed before {method} was answered");
