using System.Numerics;
using BriskWrapper.Platform.Inspector;
using Raylib_cs;

namespace BriskWrapper.Platform.UI.Inspector;

/// <summary>
/// The bridge inspector: a panel on the right of the window with the live list of bridge events
/// (time, kind, summary), filter chips per kind, pause and clear, and the details of the event
/// clicked. Over the game in a narrow window; beside it (the screens move left) once the window
/// is wide enough for both. It lies in the overlay layer and takes the pointer where it is, so
/// nothing under it, the game page included, sees clicks meant for it.
/// </summary>
public sealed partial class InspectorPanel : Widget
{
    public const string widgetName = "BridgeInspector";

    /// <summary>The panel's width when it sits beside the game, and at most over it.</summary>
    public const float fullWidth = 440;

    /// <summary>The narrowest window width that still leaves the game its portrait width beside the panel.</summary>
    public const float besideFromWidth = 540 + fullWidth;

    private sealed class State
    {
        public InspectorPanel? open;
    }

    // The panel installed in the run's window.
    private static InspectorPanel? _open
    {
        get => ClientRun.current.Find<State>()?.open;
        set => ClientRun.current.Get(() => new State()).open = value;
    }

    public InspectorPanel(BridgeEventStream stream)
    {
        name = widgetName;
        view = new InspectorView(stream);
        raycastTarget = true;
        anchorMin = new Vector2(1, 0);
        anchorMax = new Vector2(1, 1);
        SetWidth(fullWidth);
    }

    public InspectorView view { get; }

    /// <summary>True while an open panel lies under the pointer or holds a press: the game page must not take that input.</summary>
    public static bool coversPointer => _open is { } panel && panel.covers;

    /// <summary>True while this panel is open and lies under the pointer or holds a press.</summary>
    public bool covers => activeInHierarchy && _coversPointer;

    /// <summary>The panel sits beside the game (the window is wide), not over it.</summary>
    public bool beside { get; private set; }

    private bool _coversPointer;
    private bool _pressed;

    /// <summary>
    /// Puts a panel into the window's overlay layer, open or closed; with <paramref name="toggleWithF12"/>
    /// the F12 key opens and closes it. Returns the panel.
    /// </summary>
    public static InspectorPanel Install(UIRoot root, FrameLoop loop, BridgeEventStream stream, bool open, bool toggleWithF12)
    {
        var panel = root.overlays.Add(new InspectorPanel(stream));
        panel.visible = open;
        _open = panel;
        loop.AddUpdate(() => panel.Follow(root, toggleWithF12));
        return panel;
    }

    /// <summary>Per frame, open or not: the F12 toggle, the panel's width and place, and whether it covers the pointer.</summary>
    private void Follow(UIRoot root, bool toggleWithF12)
    {
        if (isDestroyed)
        {
            return;
        }
        if (toggleWithF12 && root.input.keysPressed.Contains(KeyboardKey.F12))
        {
            visible = !visible;
        }
        var width = root.size.X;
        beside = visible && width >= besideFromWidth;
        SetWidth(beside ? fullWidth : MathF.Min(fullWidth, MathF.Max(260, width * 0.6f)));
        root.contentInsetRight = beside ? fullWidth : 0;
        var pointer = root.input.pointerPosition;
        if (!root.input.IsButtonDown(PointerButton.Left))
        {
            _pressed = false;
        }
        _coversPointer = visible && (_pressed || Contains(pointer));
    }

    private void SetWidth(float width)
    {
        offsetMin = new Vector2(-width, 0);
        offsetMax = Vector2.Zero;
    }

    protected internal override void OnPointerDown(PointerEvent e) => _pressed = true;

    protected internal override void OnPointerUp(PointerEvent e, bool inside)
    {
        _pressed = false;
        if (inside)
        {
            Click(e.position);
        }
    }

    protected internal override bool OnScroll(float amount)
    {
        view.Scroll((int)MathF.Round(-amount * 3), _rowsOnScreen);
        return true;
    }

    /// <summary>A click at a point of the panel: a button, a filter chip or a row.</summary>
    public void Click(Vector2 point)
    {
        if (Raylib.CheckCollisionPointRec(point, _pauseButton))
        {
            if (view.paused)
            {
                view.Resume();
            }
            else
            {
                view.Pause();
            }
            return;
        }
        if (Raylib.CheckCollisionPointRec(point, _clearButton))
        {
            view.Clear();
            return;
        }
        for (var i = 0; i < _chips.Length; i++)
        {
            if (Raylib.CheckCollisionPointRec(point, _chips[i]))
            {
                view.Toggle(kinds[i]);
                return;
            }
        }
        if (Raylib.CheckCollisionPointRec(point, _list))
        {
            var row = view.firstRow + (int)((point.Y - _list.Y) / rowHeight);
            view.Select(row < view.shown.Count && view.shown[row] == view.selected ? -1 : row);
        }
    }

    protected override void OnHidden()
    {
        _coversPointer = false;
        _pressed = false;
    }


}
