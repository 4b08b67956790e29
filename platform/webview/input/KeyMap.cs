/*
 * Gives InputForwarder the fixed key name, code, virtual key code and text to send for a WebKey.
 */
namespace BriskWrapper.Platform.WebView;

/// <summary>The browser's names and Windows key codes for the forwarded keys.</summary>
internal static class KeyMap
{
    /// <summary>
    /// A null text makes the forwarder send rawKeyDown without text members; Enter carries "\r", so
    /// it goes out as keyDown with text.
    /// </summary>
    public readonly record struct KeyDefinition(string key, string code, int keyCode, string? text);

    /// <summary>
    /// A new WebKey member needs an arm here, or forwarding it throws and the rest of that frame's
    /// keys are not sent.
    /// </summary>
    public static KeyDefinition Of(WebKey key) => key switch
    {
        WebKey.Backspace => new("Backspace", "Backspace", 8, null),
        WebKey.Enter => new("Enter", "Enter", 13, "\r"),
        WebKey.Tab => new("Tab", "Tab", 9, null),
        WebKey.ArrowLeft => new("ArrowLeft", "ArrowLeft", 37, null),
        WebKey.ArrowUp => new("ArrowUp", "ArrowUp", 38, null),
        WebKey.ArrowRight => new("ArrowRight", "ArrowRight", 39, null),
        WebKey.ArrowDown => new("ArrowDown", "ArrowDown", 40, null),
        WebKey.Delete => new("Delete", "Delete", 46, null),
        WebKey.Home => new("Home", "Home", 36, null),
        WebKey.End => new("End", "End", 35, null),
        WebKey.PageUp => new("PageUp", "PageUp", 33, null),
        WebKey.PageDown => new("PageDown", "PageDown", 34, null),
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, null),
    };
}
