using System.Numerics;
using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>
/// The canvas of the window: three layers of widget trees (screens at draw layer 0, dialogs at
/// 100, overlays at 200) laid out to the window's size, fed with the frame's input, updated and
/// drawn by the frame loop. Pointer presses go to the topmost widget under the pointer; a press
/// and release inside one frame still make a click. Escape is delivered as the back key.
/// </summary>
public sealed class UIRoot : IDisposable
{
    /// <summary>Movement, in pixels, after which a press inside a scroll list becomes a scroll.</summary>
    public const float dragThreshold = 10;

    private readonly FrameLoop _loop;
    private readonly Layer[] _layers;
    private readonly DrawList[] _drawLists = [new(), new(), new()];
    private readonly Action[] _drawers;
    private Widget? _hovered;
    private Widget? _pressed;
    private Widget? _focused;
    private Vector2 _pressStart;
    private Vector2 _lastPointer;
    private bool _dragging;
    private readonly IDisposable _inputClaim;

    public UIRoot(IInputSource input, FrameLoop? loop = null)
    {
        this.input = input;
        _loop = loop ?? FrameLoop.current;
        screens = new Layer(this, "Screens");
        dialogs = new Layer(this, "Dialogs");
        overlays = new Layer(this, "Overlays");
        _layers = [screens, dialogs, overlays];
        foreach (var layer in _layers)
        {
            layer.RefreshActive();
        }
        _drawers = [() => DrawLayer(0), () => DrawLayer(1), () => DrawLayer(2)];
        _inputClaim = WindowInputClaim.Make(this, _loop, ProcessInput, CancelPointer);
        _loop.AddUpdate(Update);
        _loop.AddDrawer(0, _drawers[0]);
        _loop.AddDrawer(100, _drawers[1]);
        _loop.AddDrawer(200, _drawers[2]);
    }

    private sealed class State
    {
        public UIRoot? root;
    }

    /// <summary>The root of the run's window, once the host has made one; whoever made it disposes it.</summary>
    public static UIRoot? instance
    {
        get => ClientRun.current.Find<State>()?.root;
        set => ClientRun.current.Get(() => new State()).root = value;
    }

    public IInputSource input { get; }

    /// <summary>Full-window layer for screens (drawn first).</summary>
    public Layer screens { get; }

    /// <summary>Full-window layer for dialogs, above every screen.</summary>
    public Layer dialogs { get; }

    /// <summary>Full-window layer for overlays (loading overlay, toasts, open drop-down lists), above everything.</summary>
    public Layer overlays { get; }

    public Vector2 size { get; private set; }

    /// <summary>Width kept free on the right for a panel beside the screens and dialogs (the bridge inspector in a wide window).</summary>
    public float contentInsetRight { get; set; }

    public Widget? hovered => _hovered;

    /// <summary>The widget whose press is being held.</summary>
    public Widget? pressed => _pressed;

    public Widget? focused => _focused;

    /// <summary>Fills, outlines, images and glyphs recorded by the last draw of each layer.</summary>
    public int lastPrimitiveCount { get; private set; }

    /// <summary>Batches (draw list segments) submitted by the last draw of all layers.</summary>
    public int lastSegmentCount { get; private set; }

    /// <summary>Of those, the ones drawn under a scissor.</summary>
    public int lastScissorCount { get; private set; }

    /// <summary>The first widget of that name, searching overlays, then dialogs, then screens.</summary>
    public Widget? FindByName(string widgetName)
    {
        for (var i = _layers.Length - 1; i >= 0; i--)
        {
            if (_layers[i].FindByName(widgetName) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    public T? FindByName<T>(string widgetName) where T : Widget => FindByName(widgetName) as T;

    /// <summary>The topmost widget catching the pointer at a point.</summary>
    public Widget? HitTest(Vector2 point)
    {
        for (var i = _layers.Length - 1; i >= 0; i--)
        {
            if (_layers[i].HitTest(point) is { } hit)
            {
                return hit;
            }
        }
        return null;
    }

    /// <summary>
    /// Clicks a widget from code the way the mouse does: press and release at its centre, through
    /// hit testing, so a hidden or covered widget is not reached. True when the widget (or one of
    /// its children) received the click.
    /// </summary>
    public bool Click(Widget widget)
    {
        Layout();
        if (!widget.activeInHierarchy)
        {
            return false;
        }
        var target = HitTest(widget.center);
        var reached = target is not null && (target == widget || target.IsDescendantOf(widget));
        ClickAt(widget.center);
        return reached;
    }

    /// <summary>Finds a widget by name and clicks it; false when there is none or it could not be reached.</summary>
    public bool Click(string widgetName) => FindByName(widgetName) is { } w && Click(w);

    /// <summary>Press and release at a point, delivered as one frame's pointer events.</summary>
    public void ClickAt(Vector2 point)
    {
        Dispatch(new PointerEvent(PointerButton.Left, true, point));
        Dispatch(new PointerEvent(PointerButton.Left, false, point));
    }

    /// <summary>Gives keyboard focus to a widget (null clears it).</summary>
    public void Focus(Widget? widget)
    {
        if (_focused == widget)
        {
            return;
        }
        var old = _focused;
        _focused = widget;
        old?.OnBlur();
        widget?.OnFocus();
    }

    /// <summary>Lays every layer out to the current surface size.</summary>
    public void Layout()
    {
        size = input.screenSize;
        var full = new Rectangle(0, 0, size.X, size.Y);
        var content = new Rectangle(0, 0, MathF.Max(0, size.X - contentInsetRight), size.Y);
        screens.Layout(content);
        dialogs.Layout(content);
        overlays.Layout(full);
    }

    public void Dispose()
    {
        _inputClaim.Dispose();
        _loop.RemoveUpdate(Update);
        foreach (var d in _drawers)
        {
            _loop.RemoveDrawer(d);
        }
        if (instance == this)
        {
            instance = null;
        }
    }

    internal void OnWidgetHidden(Widget widget)
    {
        if (_hovered is not null && (_hovered == widget || _hovered.IsDescendantOf(widget)))
        {
            _hovered = null;
        }
        if (_pressed is not null && (_pressed == widget || _pressed.IsDescendantOf(widget)))
        {
            _pressed = null;
        }
        if (_focused is not null && (_focused == widget || _focused.IsDescendantOf(widget)))
        {
            var f = _focused;
            _focused = null;
            f.OnBlur();
        }
    }

    // The frames this root owns (the router polled the input); Escape reaches the back key through the router.
    private void ProcessInput(IInputSource input)
    {
        Layout();
        var pointer = input.pointerPosition;
        if (_pressed is not null && pointer != _lastPointer)
        {
            Drag(pointer);
        }
        _lastPointer = pointer;
        foreach (var e in input.pointerEvents)
        {
            Dispatch(e);
        }
        UpdateHover(pointer);
        if (input.wheel != 0)
        {
            for (var w = HitTest(pointer); w is not null; w = w.parent)
            {
                if (w.OnScroll(input.wheel))
                {
                    break;
                }
            }
        }
        if (_focused is { activeInHierarchy: true } focused)
        {
            focused.OnKeyboard(input);
        }
    }

    // Another owner took the window's input: a press held here ends without a click, the hover ends.
    private void CancelPointer()
    {
        var pressed = _pressed;
        _pressed = null;
        _dragging = false;
        pressed?.OnPointerCancel();
        var hovered = _hovered;
        _hovered = null;
        hovered?.OnPointerExit();
    }

    private void Dispatch(PointerEvent e)
    {
        if (e.button != PointerButton.Left)
        {
            return;
        }
        if (e.down)
        {
            var target = HitTest(e.position);
            _pressed = target;
            _pressStart = e.position;
            _lastPointer = e.position;
            _dragging = false;
            Focus(target is { focusable: true } && target.isInteractable ? target : null);
            UpdateHover(e.position);
            target?.NotifyPointerDown(e);
            return;
        }
        var pressed = _pressed;
        _pressed = null;
        if (pressed is null)
        {
            return;
        }
        var over = HitTest(e.position);
        var inside = over is not null && (over == pressed || over.IsDescendantOf(pressed));
        pressed.NotifyPointerUp(e, inside);
        if (inside && !_dragging && pressed.activeInHierarchy && pressed.isInteractable)
        {
            pressed.OnClick();
        }
    }

    private void Drag(Vector2 pointer)
    {
        var pressed = _pressed!;
        if (!_dragging && Vector2.Distance(pointer, _pressStart) > dragThreshold)
        {
            // A press inside a scroll list that moves becomes the list's scroll.
            for (var w = pressed.parent; w is not null; w = w.parent)
            {
                if (w is ScrollList list && pressed is not ScrollList)
                {
                    pressed.OnPointerCancel();
                    _pressed = list;
                    list.BeginDrag(_pressStart);
                    pressed = list;
                    break;
                }
            }
            _dragging = pressed is ScrollList;
        }
        pressed.OnDrag(pointer, pointer - _lastPointer);
    }

    private void UpdateHover(Vector2 pointer)
    {
        var now = HitTest(pointer);
        if (now == _hovered)
        {
            return;
        }
        var old = _hovered;
        _hovered = now;
        old?.OnPointerExit();
        now?.OnPointerEnter();
    }

    private void Update()
    {
        var dt = _loop.deltaTime;
        foreach (var layer in _layers)
        {
            layer.RunUpdate(dt);
        }
        foreach (var layer in _layers)
        {
            layer.RunLateUpdate(dt);
        }
    }

    private void DrawLayer(int index)
    {
        var list = _drawLists[index];
        list.Clear();
        if (index == 0)
        {
            Layout();
            lastPrimitiveCount = 0;
            lastSegmentCount = 0;
            lastScissorCount = 0;
        }
        _layers[index].RunDraw(list);
        lastPrimitiveCount += list.primitiveCount;
        lastSegmentCount += list.segmentCount;
        lastScissorCount += list.scissorCount;
        list.Submit();
    }

    /// <summary>A full-window layer at the top of one of the root's trees.</summary>
    public sealed class Layer : Widget
    {
        internal Layer(UIRoot owner, string layerName)
        {
            this.owner = owner;
            name = layerName;
        }

        public UIRoot owner { get; }

        protected internal override bool isRootLayer => true;
    }
}
