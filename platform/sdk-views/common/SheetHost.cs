using System.Numerics;
using BriskWrapper.Platform.UI;
using Raylib_cs;

namespace BriskWrapper.Platform.Sdk.Views;

/// <summary>
/// Puts a simulated SDK's screen above everything else in a loop's window until disposed: draws
/// it each frame and owns the window's input through the loop's input router, where a press and
/// release of the left button, in one frame or in several, is a click. It hands on the back key
/// and the window closing. Without a window it draws nothing but still takes the router's input.
/// Main thread only.
/// </summary>
internal sealed class SheetHost : IDisposable
{
    /// <summary>Drawing layer of the sheets and the ad: above screens, dialogs and overlays.</summary>
    public const int layer = 300;

    private readonly FrameLoop _loop;
    private readonly InputRouter _router;
    private readonly Action<int, int, Vector2> _draw;
    private readonly Action<Vector2, Vector2, int, int> _click;
    private readonly Action _closing;
    private readonly Action<Vector2, int, int>? _press;
    private readonly IDisposable _claim;
    private Vector2? _pressed;
    private bool _disposed;

    /// <param name="owner">As whom the screen owns the input (a sheet, or the ad).</param>
    /// <param name="draw">Draws the screen in a window of that width and height, the pointer at that point.</param>
    /// <param name="click">A press and release at these points in a window of that width and height.</param>
    /// <param name="back">The back key.</param>
    /// <param name="closing">The window closes with the screen still up.</param>
    /// <param name="press">The left button went down at this point in a window of that width and height.</param>
    public SheetHost(FrameLoop loop, InputOwner owner, Action<int, int, Vector2> draw, Action<Vector2, Vector2, int, int> click, Action back, Action closing,
        Action<Vector2, int, int>? press = null)
    {
        _press = press;
        _loop = loop;
        _router = InputRouter.For(loop);
        _draw = draw;
        _click = click;
        _closing = closing;
        _claim = _router.Claim(owner, OnInput, back, lost: () => _pressed = null);
        _loop.AddDrawer(layer, OnDraw);
        AppHost.quitting += OnQuitting;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _claim.Dispose();
        _loop.RemoveDrawer(OnDraw);
        AppHost.quitting -= OnQuitting;
    }

    private void OnQuitting() => _closing();

    private void OnInput(IInputSource input)
    {
        var size = input.screenSize;
        foreach (var e in input.pointerEvents)
        {
            if (_disposed || e.button != PointerButton.Left)
            {
                continue;
            }
            if (e.down)
            {
                _pressed = e.position;
                _press?.Invoke(e.position, (int)size.X, (int)size.Y);
            }
            else if (_pressed is { } pressed)
            {
                _pressed = null;
                _click(pressed, e.position, (int)size.X, (int)size.Y);
            }
        }
    }

    private void OnDraw()
    {
        if (AppHost.isRunning)
        {
            _draw(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _router.input?.pointerPosition ?? Raylib.GetMousePosition());
        }
    }
}
