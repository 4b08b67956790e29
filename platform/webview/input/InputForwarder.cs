/*
 * Compares a frame's buttons with the ones already reported as down and sends the differences to
 * the sink as DevTools mouse events, followed by typed characters and then special keys, which
 * KeyMap translates. The held buttons, last point and click count carry over between calls to
 * Forward, so one instance must see a page's frames in order, one call at a time. Mouse events
 * need the pointer inside the view or a button still held from an earlier frame; keyboard events
 * go out wherever the pointer is.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Raylib_cs;

namespace BriskWrapper.Platform.WebView;

/// <summary>
/// Turns each frame's window input into the browser's input events: moves, presses and releases
/// (a drag that leaves the view keeps going to the page until the button comes up), double clicks,
/// the wheel, typed characters and the editing and moving keys.
/// </summary>
internal sealed class InputForwarder
{
    private const double DoubleClickMillis = 500;
    private const float WheelPixels = 100;

    private MouseButtons _held;
    /// <summary>
    /// NaN equals nothing, so the first point handled differs from it and sends a move.
    /// </summary>
    private Vector2 _last = new(float.NaN, float.NaN);
    /// <summary>
    /// Halved so that subtracting it from the current time cannot overflow, while the first press
    /// still counts as a single click.
    /// </summary>
    private long _lastPressAt = long.MinValue / 2;
    private Vector2 _lastPressAtPoint;
    private int _clickCount;

    /// <summary>
    /// Forwards one frame. <paramref name="view"/> is where the page is drawn in window pixels;
    /// <paramref name="cssPerPixel"/> converts window pixels to the page's CSS pixels.
    /// </summary>
    public void Forward(InputFrame input, Rectangle view, float cssPerPixel, long nowMillis, IInputSink sink)
    {
        var inside = input.mouse.X >= view.X && input.mouse.Y >= view.Y
            && input.mouse.X < view.X + view.Width && input.mouse.Y < view.Y + view.Height;
        // With the view at (100, 50) and 0.5 CSS pixels per window pixel, a mouse at (300, 250)
        // becomes (100, 100). During a drag outside the view the result may be negative or past
        // the page's edge.
        var point = (input.mouse - new Vector2(view.X, view.Y)) * cssPerPixel;
        var modifiers = (int)input.modifiers;
        // If left was held and left and right are down now, pressed is right alone and released is
        // empty.
        var pressed = input.buttons & ~_held;
        var released = _held & ~input.buttons;
        if (inside || _held != MouseButtons.None)
        {
            if (point != _last)
            {
                // Sent before button changes and with the old held set, so the page has the
                // pointer in place when a press or release arrives.
                sink.Dispatch("Input.dispatchMouseEvent", Mouse("mouseMoved", point, ButtonName(_held), _held, 0, modifiers));
            }
            foreach (var button in Each(released))
            {
                // Cleared first, because the release event must list only the buttons still down.
                _held &= ~button;
                sink.Dispatch("Input.dispatchMouseEvent", Mouse("mouseReleased", point, ButtonName(button), _held, Math.Max(_clickCount, 1), modifiers));
            }
            if (inside)
            {
                foreach (var button in Each(pressed))
                {
                    CountPress(point, nowMillis);
                    _held |= button;
                    sink.Dispatch("Input.dispatchMouseEvent", Mouse("mousePressed", point, ButtonName(button), _held, _clickCount, modifiers));
                }
                // The loops above have updated _held, so a button still down is left out here,
                // while one released, clicked and released again within the frame gets its extra
                // click.
                foreach (var button in Each(input.tapped & ~_held & ~input.buttons))
                {
                    CountPress(point, nowMillis);
                    // The button is added for this event only; storing it in _held would produce a
                    // second release next frame.
                    sink.Dispatch("Input.dispatchMouseEvent", Mouse("mousePressed", point, ButtonName(button), _held | button, _clickCount, modifiers));
                    sink.Dispatch("Input.dispatchMouseEvent", Mouse("mouseReleased", point, ButtonName(button), _held, _clickCount, modifiers));
                }
                if (input.wheel != Vector2.Zero)
                {
                    // The signs flip because a positive browser delta scrolls down: one notch up
                    // gives a deltaY of -100.
                    sink.Dispatch("Input.dispatchMouseEvent", new JsonObject
                    {
                        ["type"] = "mouseWheel",
                        ["x"] = point.X,
                        ["y"] = point.Y,
                        ["deltaX"] = -input.wheel.X * WheelPixels,
                        ["deltaY"] = -input.wheel.Y * WheelPixels,
                        ["modifiers"] = modifiers,
                    });
                }
            }
            _last = point;
        }
        else
        {
            _held &= input.buttons;
        }
        // A character has no release of its own in the frame, so its keyUp follows at once.
        // Characters precede the keys below: "a" and Backspace in one frame types, then deletes.
        foreach (var character in input.characters)
        {
            var text = char.ConvertFromUtf32(character);
            sink.Dispatch("Input.dispatchKeyEvent", new JsonObject { ["type"] = "keyDown", ["text"] = text, ["unmodifiedText"] = text, ["key"] = text, ["modifiers"] = modifiers });
            sink.Dispatch("Input.dispatchKeyEvent", new JsonObject { ["type"] = "keyUp", ["key"] = text, ["modifiers"] = modifiers });
        }
        foreach (var change in input.keys)
        {
            var key = KeyMap.Of(change.key);
            var parameters = new JsonObject
            {
                ["type"] = change.down ? (key.text is null ? "rawKeyDown" : "keyDown") : "keyUp",
                ["key"] = key.key,
                ["code"] = key.code,
                ["windowsVirtualKeyCode"] = key.keyCode,
                ["nativeVirtualKeyCode"] = key.keyCode,
            };
            // A key without text (or one coming up) sends no text members at all.
            if (change.down && key.text is { } keyText)
            {
                parameters["text"] = keyText;
                parameters["unmodifiedText"] = keyText;
            }
            parameters["autoRepeat"] = change.repeat;
            parameters["modifiers"] = modifiers;
            sink.Dispatch("Input.dispatchKeyEvent", parameters);
        }
    }

    // A press close in time and place to the last one continues its click count (double clicks).
    private void CountPress(Vector2 point, long nowMillis)
    {
        // Measured from the previous press, in CSS pixels: presses at 1000 and 1400 ms on one spot
        // count 1 and 2, and another at 1950 starts again at 1.
        var again = nowMillis - _lastPressAt <= DoubleClickMillis && Vector2.Distance(point, _lastPressAtPoint) < 5;
        _clickCount = again ? _clickCount + 1 : 1;
        _lastPressAt = nowMillis;
        _lastPressAtPoint = point;
    }

    private static JsonObject Mouse(string type, Vector2 point, string button, MouseButtons buttons, int clickCount, int modifiers) => new()
    {
        ["type"] = type,
        ["x"] = point.X,
        ["y"] = point.Y,
        ["button"] = button,
        ["buttons"] = (int)buttons,
        ["clickCount"] = clickCount,
        ["modifiers"] = modifiers,
    };

    /// <summary>
    /// With several buttons held, a move names the first match: right and middle give "right".
    /// </summary>
    private static string ButtonName(MouseButtons held) =>
        held.HasFlag(MouseButtons.Left) ? "left" : held.HasFlag(MouseButtons.Right) ? "right" : held.HasFlag(MouseButtons.Middle) ? "middle" : "none";

    private static IEnumerable<MouseButtons> Each(MouseButtons set)
    {
        foreach (var button in new[] { MouseButtons.Left, MouseButtons.Right, MouseButtons.Middle })
        {
            if (set.HasFlag(button))
            {
                yield return button;
            }
        }
    }
}
