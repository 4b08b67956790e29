using Raylib_cs;

namespace BriskWrapper.Platform.WebView;

/// <summary>
/// Reads one frame's input from the Raylib window (main thread, window open). Escape is not
/// forwarded: it is the client's back key.
/// </summary>
internal static class WindowInputReader
{
    private static readonly (KeyboardKey raylib, WebKey web)[] _keys =
    [
        (KeyboardKey.Backspace, WebKey.Backspace), (KeyboardKey.Enter, WebKey.Enter), (KeyboardKey.KpEnter, WebKey.Enter),
        (KeyboardKey.Tab, WebKey.Tab), (KeyboardKey.Left, WebKey.ArrowLeft), (KeyboardKey.Right, WebKey.ArrowRight),
        (KeyboardKey.Up, WebKey.ArrowUp), (KeyboardKey.Down, WebKey.ArrowDown), (KeyboardKey.Delete, WebKey.Delete),
        (KeyboardKey.Home, WebKey.Home), (KeyboardKey.End, WebKey.End), (KeyboardKey.PageUp, WebKey.PageUp),
        (KeyboardKey.PageDown, WebKey.PageDown),
    ];

    public static InputFrame Read()
    {
        var buttons = MouseButtons.None;
        if (Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            buttons |= MouseButtons.Left;
        }
        if (Raylib.IsMouseButtonDown(MouseButton.Right))
        {
            buttons |= MouseButtons.Right;
        }
        if (Raylib.IsMouseButtonDown(MouseButton.Middle))
        {
            buttons |= MouseButtons.Middle;
        }
        var characters = new List<int>();
        if (ChromiumWebView.typedCharacters is { } typed)
        {
            characters.AddRange(typed());
        }
        else
        {
            for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            {
                characters.Add(c);
            }
        }
        var keys = new List<KeyChange>();
        foreach (var (raylib, web) in _keys)
        {
            if (Raylib.IsKeyPressed(raylib))
            {
                keys.Add(new KeyChange(web, down: true));
            }
            else if (Raylib.IsKeyPressedRepeat(raylib))
            {
                keys.Add(new KeyChange(web, down: true, repeat: true));
            }
            else if (Raylib.IsKeyReleased(raylib))
            {
                keys.Add(new KeyChange(web, down: false));
            }
        }
        var modifiers = KeyModifiers.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift))
        {
            modifiers |= KeyModifiers.Shift;
        }
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl))
        {
            modifiers |= KeyModifiers.Control;
        }
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))
        {
            modifiers |= KeyModifiers.Alt;
        }
        return new InputFrame
        {
            mouse = Raylib.GetMousePosition(),
            buttons = buttons,
            tapped = ChromiumWebView.tappedButtons?.Invoke() ?? MouseButtons.None,
            wheel = Raylib.GetMouseWheelMoveV(),
            characters = characters,
            keys = keys,
            modifiers = modifiers,
        };
    }
}
