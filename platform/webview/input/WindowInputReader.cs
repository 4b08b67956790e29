using BriskWrapper.Platform.UI;
using Raylib_cs;

namespace BriskWrapper.Platform.WebView;

/// <summary>
/// The page's claim on the window's input: while the view wants it, the window's input router
/// hands it the frames nothing native covers, and this turns each into the browser's terms (held
/// and tapped buttons, wheel, characters, the editing and moving keys with their repeats,
/// modifiers). Escape is not forwarded: it is the client's back key. Main thread.
/// </summary>
internal sealed class WindowInputReader : IDisposable
{
    private static readonly (KeyboardKey raylib, WebKey web)[] _keys =
    [
        (KeyboardKey.Backspace, WebKey.Backspace), (KeyboardKey.Enter, WebKey.Enter), (KeyboardKey.KpEnter, WebKey.Enter),
        (KeyboardKey.Tab, WebKey.Tab), (KeyboardKey.Left, WebKey.ArrowLeft), (KeyboardKey.Right, WebKey.ArrowRight),
        (KeyboardKey.Up, WebKey.ArrowUp), (KeyboardKey.Down, WebKey.ArrowDown), (KeyboardKey.Delete, WebKey.Delete),
        (KeyboardKey.Home, WebKey.Home), (KeyboardKey.End, WebKey.End), (KeyboardKey.PageUp, WebKey.PageUp),
        (KeyboardKey.PageDown, WebKey.PageDown),
    ];

    private readonly FrameLoop _loop;
    private readonly InputRouter _router;
    private readonly IDisposable _claim;
    private readonly HashSet<KeyboardKey> _held = new();
    private InputFrame? _frame;
    private long _frameNumber;
    private long _lastTaken = long.MinValue / 2;

    /// <param name="loop">The loop of the window the page is drawn in.</param>
    /// <param name="wants">Whether the page takes input at all (shown, no overlay of its own).</param>
    /// <remarks>The page claims the input from the frame after its first <see cref="Take"/>.</remarks>
    public WindowInputReader(FrameLoop loop, Func<bool> wants)
    {
        _loop = loop;
        _router = InputRouter.For(loop);
        // A view no longer updated (its screen hidden) stops claiming at once.
        _claim = _router.Claim(() => wants() && _loop.frameCount - _lastTaken <= 1 ? InputOwner.Page : null, Keep, back: BackKey.Raise);
    }

    /// <summary>
    /// This frame's input when the page owns it, once; null when it went to someone else or
    /// something shown since (a dialog, a sheet) covers the page. The view asks once per update;
    /// only a view asking every frame claims the input.
    /// </summary>
    public InputFrame? Take()
    {
        _lastTaken = _loop.frameCount;
        var frame = _frame;
        _frame = null;
        return _frameNumber == _loop.frameCount && !_router.Covers(InputOwner.Page) ? frame : null;
    }

    private void Keep(IInputSource input)
    {
        _frame = Read(input);
        _frameNumber = _loop.frameCount;
    }

    public void Dispose() => _claim.Dispose();

    /// <summary>One frame of the window's input as the browser takes it.</summary>
    public InputFrame Read(IInputSource input)
    {
        var buttons = MouseButtons.None;
        foreach (var button in new[] { PointerButton.Left, PointerButton.Right, PointerButton.Middle })
        {
            if (input.IsButtonDown(button))
            {
                buttons |= Web(button);
            }
        }
        // A key released while the input was someone else's is no longer held.
        _held.RemoveWhere(key => !input.IsKeyDown(key) && !input.keysPressed.Contains(key));
        var keys = new List<KeyChange>();
        foreach (var (raylib, web) in _keys)
        {
            if (input.keysPressed.Contains(raylib))
            {
                // A key pressed again while it is held is the key's repeat.
                keys.Add(new KeyChange(web, down: true, repeat: !_held.Add(raylib)));
            }
            if (input.keysReleased.Contains(raylib))
            {
                _held.Remove(raylib);
                keys.Add(new KeyChange(web, down: false));
            }
        }
        var modifiers = KeyModifiers.None;
        if (input.IsKeyDown(KeyboardKey.LeftShift) || input.IsKeyDown(KeyboardKey.RightShift))
        {
            modifiers |= KeyModifiers.Shift;
        }
        if (input.IsKeyDown(KeyboardKey.LeftControl) || input.IsKeyDown(KeyboardKey.RightControl))
        {
            modifiers |= KeyModifiers.Control;
        }
        if (input.IsKeyDown(KeyboardKey.LeftAlt) || input.IsKeyDown(KeyboardKey.RightAlt))
        {
            modifiers |= KeyModifiers.Alt;
        }
        return new InputFrame
        {
            mouse = input.pointerPosition,
            buttons = buttons,
            tapped = Tapped(input.pointerEvents),
            wheel = input.wheelMove,
            characters = input.typedCharacters.ToArray(),
            keys = keys,
            modifiers = modifiers,
        };
    }

    /// <summary>
    /// The buttons that went down and then up again among one frame's button events: a click
    /// the held buttons of two frames in a row never show.
    /// </summary>
    public static MouseButtons Tapped(IReadOnlyList<PointerEvent> events)
    {
        var tapped = MouseButtons.None;
        var down = new HashSet<PointerButton>();
        foreach (var change in events)
        {
            if (change.down)
            {
                down.Add(change.button);
            }
            else if (down.Remove(change.button))
            {
                tapped |= Web(change.button);
            }
        }
        return tapped;
    }

    private static MouseButtons Web(PointerButton button) => button switch
    {
        PointerButton.Left => MouseButtons.Left,
        PointerButton.Right => MouseButtons.Right,
        _ => MouseButtons.Middle,
    };
}
