/*
 * Turns Raylib's per-frame state into the snapshot that widgets read. The constructor settles for
 * the object's lifetime whether button changes come from raw X events or from Raylib. Poll
 * refreshes the pointer position first, because button events are stamped with it, then rebuilds
 * the event, character and key lists in place. Those same lists are exposed to readers, so a list
 * kept past the frame changes at the next Poll.
 */
using System.Numerics;
using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>
/// The window's input. PushButton changes come from the X server's raw events when they can be had
/// (so a press and release within one frame both arrive), else from Raylib's per-frame state.
/// </summary>
public sealed class RaylibInput : IInputSource, IDisposable
{
    private static readonly (PointerButton ui, MouseButton raylib)[] _buttons =
        [(PointerButton.Left, MouseButton.Left), (PointerButton.Right, MouseButton.Right), (PointerButton.Middle, MouseButton.Middle)];

    private readonly X11RawButtons? _raw;
    private readonly List<(int button, bool down)> _rawEvents = new();
    private readonly List<PointerEvent> _events = new();
    private readonly List<int> _chars = new();
    private readonly List<KeyboardKey> _keys = new();
    private readonly List<KeyboardKey> _released = new();
    /// <summary>
    /// Keys reported as pressed and still down at the last Poll. Key releases are found by checking
    /// this set, since Raylib queues key presses but not releases.
    /// </summary>
    private readonly HashSet<KeyboardKey> _held = new();
    /// <summary>
    /// Indexed by the numeric value of PointerButton, so those values must stay within 0 to 2.
    /// </summary>
    private readonly bool[] _down = new bool[3];

    public RaylibInput(bool useRawEvents = true)
    {
        _raw = useRawEvents ? X11RawButtons.TryOpen() : null;
    }

    /// <summary>True when button changes come from the X server's raw events.</summary>
    public bool rawButtons => _raw is not null;

    public Vector2 pointerPosition { get; private set; }

    public IReadOnlyList<PointerEvent> pointerEvents => _events;

    public float wheel { get; private set; }

    public Vector2 wheelMove { get; private set; }

    public IReadOnlyList<int> typedCharacters => _chars;

    public IReadOnlyList<KeyboardKey> keysPressed => _keys;

    public IReadOnlyList<KeyboardKey> keysReleased => _released;

    public Vector2 screenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public string clipboard
    {
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value);
    }

    public bool IsButtonDown(PointerButton button) => _down[(int)button];

    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public void Poll()
    {
        pointerPosition = Raylib.GetMousePosition();
        wheel = Raylib.GetMouseWheelMove();
        wheelMove = Raylib.GetMouseWheelMoveV();
        _events.Clear();
        if (_raw is not null)
        {
            _rawEvents.Clear();
            _raw.Drain(_rawEvents);
            var inside = Raylib.IsCursorOnScreen();
            foreach (var (button, down) in _rawEvents)
            {
                // X numbers the middle button 2 and the right one 3. Drain passes on 1 to 3 only,
                // so the default arm means 3.
                var ui = button switch { 1 => PointerButton.Left, 2 => PointerButton.Middle, _ => PointerButton.Right };
                // Presses elsewhere on the desktop are not ours; releases always end a press.
                if (down && !inside)
                {
                    continue;
                }
                // Updated event by event, so after a click within one frame the button reads as up
                // while both changes are in the list.
                _down[(int)ui] = down;
                _events.Add(new PointerEvent(ui, down, pointerPosition));
            }
        }
        else
        {
            foreach (var (ui, rl) in _buttons)
            {
                if (Raylib.IsMouseButtonPressed(rl))
                {
                    _events.Add(new PointerEvent(ui, true, pointerPosition));
                }
                if (Raylib.IsMouseButtonReleased(rl))
                {
                    _events.Add(new PointerEvent(ui, false, pointerPosition));
                }
                _down[(int)ui] = Raylib.IsMouseButtonDown(rl);
            }
        }
        _chars.Clear();
        // Zero marks an empty queue, so the loop takes all characters typed since the last frame.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            _chars.Add(c);
        }
        _keys.Clear();
        _released.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            _keys.Add(key);
            if (!Raylib.IsKeyDown(key))
            {
                _released.Add(key); // pressed and released within the frame
            }
            else
            {
                _held.Add(key);
            }
        }
        // The press queue holds first presses only; repeats are added here. The Contains test
        // keeps a key pressed this frame from being listed twice.
        foreach (var key in _held)
        {
            if (!_keys.Contains(key) && Raylib.IsKeyPressedRepeat(key))
            {
                _keys.Add(key);
            }
        }
        // The predicate also records the release as it drops the key, so a held key that went up
        // is reported once and then forgotten.
        _held.RemoveWhere(key =>
        {
            if (Raylib.IsKeyDown(key))
            {
                return false;
            }
            _released.Add(key);
            return true;
        });
    }

    public void Dispose() => _raw?.Dispose();
}
