/*
 * Keeps two sets of state: queues that the fluent methods fill, and the snapshot that readers see.
 * Poll moves the first into the second and empties the queues, so queued events, characters, key
 * presses and wheel movement last exactly one frame. The pointer position, button states and held
 * keys persist until later input changes them. Anything queued after a Poll waits for the next
 * one.
 */
using System.Numerics;
using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>
/// Input that code writes: queue pointer moves, presses, typing and keys for the next frame,
/// then run the frame. What was queued becomes that frame's snapshot at <see cref="Poll"/>.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<PointerEvent> _queuedEvents = new();
    private readonly List<int> _queuedChars = new();
    private readonly List<KeyboardKey> _queuedKeys = new();
    private readonly List<KeyboardKey> _queuedReleases = new();
    /// <summary>
    /// KeyDown adds to this at once, before any Poll, while a release takes effect only inside
    /// Poll.
    /// </summary>
    private readonly HashSet<KeyboardKey> _held = new();
    private readonly bool[] _down = new bool[3];
    private Vector2 _queuedPosition;
    private float _queuedWheel;

    private PointerEvent[] _events = [];
    private int[] _chars = [];
    private KeyboardKey[] _keys = [];
    private KeyboardKey[] _releases = [];

    public ScriptedInput(float width = 540, float height = 960)
    {
        screenSize = new Vector2(width, height);
    }

    public Vector2 screenSize { get; set; }

    public Vector2 pointerPosition { get; private set; }

    public IReadOnlyList<PointerEvent> pointerEvents => _events;

    public float wheel { get; private set; }

    public Vector2 wheelMove => new(0, wheel);

    public IReadOnlyList<int> typedCharacters => _chars;

    public IReadOnlyList<KeyboardKey> keysPressed => _keys;

    public IReadOnlyList<KeyboardKey> keysReleased => _releases;

    public string clipboard { get; set; } = "";

    public bool IsButtonDown(PointerButton button) => _down[(int)button];

    public bool IsKeyDown(KeyboardKey key) => _held.Contains(key);

    public void Poll()
    {
        // The queued position is not reset, so the pointer stays put through frames without a
        // move.
        pointerPosition = _queuedPosition;
        // A fresh array each time, so a snapshot kept by a reader is not altered by later queuing
        // or polling.
        _events = _queuedEvents.ToArray();
        _queuedEvents.Clear();
        // Replayed in order, so the last change of a button decides its state: after Click,
        // IsButtonDown is false although both events are listed.
        foreach (var e in _events)
        {
            _down[(int)e.button] = e.down;
        }
        wheel = _queuedWheel;
        _queuedWheel = 0;
        _chars = _queuedChars.ToArray();
        _queuedChars.Clear();
        _keys = _queuedKeys.ToArray();
        _queuedKeys.Clear();
        _releases = _queuedReleases.ToArray();
        _queuedReleases.Clear();
        foreach (var k in _releases)
        {
            _held.Remove(k);
        }
    }

    public ScriptedInput MoveTo(float x, float y)
    {
        _queuedPosition = new Vector2(x, y);
        return this;
    }

    public ScriptedInput MoveTo(Vector2 position) => MoveTo(position.X, position.Y);

    public ScriptedInput Press(PointerButton button = PointerButton.Left)
    {
        // Stamped with the position queued so far, so order matters: MoveTo(10, 10), Press,
        // MoveTo(50, 50), Release gives a press at 10, 10 and a release at 50, 50, while
        // pointerPosition reads 50, 50 for the whole frame.
        _queuedEvents.Add(new PointerEvent(button, true, _queuedPosition));
        return this;
    }

    public ScriptedInput Release(PointerButton button = PointerButton.Left)
    {
        _queuedEvents.Add(new PointerEvent(button, false, _queuedPosition));
        return this;
    }

    /// <summary>Press and release at one point, both within the next frame.</summary>
    public ScriptedInput Click(Vector2 position, PointerButton button = PointerButton.Left) =>
        MoveTo(position).Press(button).Release(button);

    public ScriptedInput Scroll(float amount)
    {
        // Amounts add up until the next Poll: Scroll(1) then Scroll(2) gives a wheel of 3 for one
        // frame, then 0.
        _queuedWheel += amount;
        return this;
    }

    public ScriptedInput Type(string text)
    {
        // Runes rather than chars, so a surrogate pair arrives as one codepoint: U+1F600 is queued
        // as the single value 128512.
        foreach (var rune in text.EnumerateRunes())
        {
            _queuedChars.Add(rune.Value);
        }
        return this;
    }

    /// <summary>A key pressed (and held until <see cref="KeyUp"/>) in the next frame.</summary>
    public ScriptedInput KeyDown(KeyboardKey key)
    {
        _queuedKeys.Add(key);
        _held.Add(key);
        return this;
    }

    public ScriptedInput KeyUp(KeyboardKey key)
    {
        _queuedReleases.Add(key);
        return this;
    }

    /// <summary>A key pressed and released within the next frame.</summary>
    public ScriptedInput Key(KeyboardKey key)
    {
        // The key is not added to the held set, so IsKeyDown does not report this tap; it shows
        // only in the pressed and released lists.
        _queuedKeys.Add(key);
        _queuedReleases.Add(key);
        return this;
    }
}
