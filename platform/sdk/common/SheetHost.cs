using System.Numerics;
using Raylib_cs;

namespace BriskWrapper.Platform.Sdk.Common;

/// <summary>
/// Puts a simulated SDK's sheet above everything else in a loop's window while attached: draws it
/// each frame, turns a press and release of the left button into a click, and hands on the back
/// key and the window closing. Without a window it draws and reads nothing. Main thread only.
/// </summary>
internal sealed class SheetHost
{
    /// <summary>Drawing layer of the sheets: above screens, dialogs and overlays.</summary>
    public const int layer = 300;

    private readonly FrameLoop _loop;
    private readonly Action<int, int> _draw;
    private readonly Action<Vector2, Vector2, int, int> _click;
    private readonly Action _back;
    private readonly Action _closing;
    private Vector2? _pressed;

    /// <param name="draw">Draws the sheet in a window of that width and height.</param>
    /// <param name="click">A press and release at these points in a window of that width and height.</param>
    /// <param name="back">The back key.</param>
    /// <param name="closing">The window closes with the sheet still up.</param>
    public SheetHost(FrameLoop loop, Action<int, int> draw, Action<Vector2, Vector2, int, int> click, Action back, Action closing)
    {
        _loop = loop;
        _draw = draw;
        _click = click;
        _back = back;
        _closing = closing;
    }

    public void Attach()
    {
        _loop.AddInput(OnInput);
        _loop.AddDrawer(layer, OnDraw);
        AppHost.quitting += OnQuitting;
    }

    public void Detach()
    {
        _loop.RemoveInput(OnInput);
        _loop.RemoveDrawer(OnDraw);
        AppHost.quitting -= OnQuitting;
    }

    private void OnQuitting() => _closing();

    private void OnInput()
    {
        if (!AppHost.isRunning)
        {
            return;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            _back();
            return;
        }
        // Pressed and released within one frame still counts as a click.
        var mouse = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            _pressed = mouse;
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left) && _pressed is { } pressed)
        {
            _pressed = null;
            _click(pressed, mouse, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    private void OnDraw()
    {
        if (AppHost.isRunning)
        {
            _draw(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }
}
