using System.Numerics;
using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>
/// What the widgets read of the user's input, one snapshot per frame: the pointer, the button
/// changes of this frame in order (a press and its release inside one frame are both there),
/// the wheel, typed characters, keys and the clipboard. The window has a Raylib implementation;
/// tests script one.
/// </summary>
public interface IInputSource
{
    /// <summary>Takes the snapshot of the frame that starts; called once per frame before anything reads.</summary>
    void Poll();

    Vector2 pointerPosition { get; }

    /// <summary>PushButton changes of this frame, oldest first.</summary>
    IReadOnlyList<PointerEvent> pointerEvents { get; }

    bool IsButtonDown(PointerButton button);

    /// <summary>Wheel movement of this frame, positive away from the user.</summary>
    float wheel { get; }

    /// <summary>Wheel movement of this frame on both axes (x to the right, y away from the user).</summary>
    Vector2 wheelMove { get; }

    /// <summary>Characters typed this frame, as Unicode codepoints.</summary>
    IReadOnlyList<int> typedCharacters { get; }

    /// <summary>Keys pressed this frame, key repeats of a held key included.</summary>
    IReadOnlyList<KeyboardKey> keysPressed { get; }

    /// <summary>Keys released this frame.</summary>
    IReadOnlyList<KeyboardKey> keysReleased { get; }

    bool IsKeyDown(KeyboardKey key);

    /// <summary>Width and height of the surface the widgets are laid out on.</summary>
    Vector2 screenSize { get; }

    string clipboard { get; set; }
}
