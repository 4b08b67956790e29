using System.Numerics;
using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>
/// A node of the widget tree: a rectangle laid out relative to its parent by anchors (fractions
/// of the parent's size) and pixel offsets, with the group state of its subtree (shown, alpha,
/// input blocking, interactable), children drawn in order, and attached components. A widget is
/// active while it and all its ancestors are shown and the tree hangs in a <see cref="UIRoot"/>.
/// </summary>
public class Widget : IDestroyable
{
    private readonly List<Widget> _children = new();
    private readonly List<WidgetComponent> _components = new();
    private bool _visible = true;

    public string name = "";

    /// <summary>Top-left anchor of the widget as a fraction of the parent (0..1 each way).</summary>
    public Vector2 anchorMin = Vector2.Zero;

    /// <summary>Bottom-right anchor as a fraction of the parent.</summary>
    public Vector2 anchorMax = Vector2.One;

    /// <summary>Pixels added to the top-left anchor point.</summary>
    public Vector2 offsetMin;

    /// <summary>Pixels added to the bottom-right anchor point.</summary>
    public Vector2 offsetMax;

    /// <summary>Opacity of the widget and its subtree (0..1).</summary>
    public float alpha = 1;

    /// <summary>When false, nothing in the subtree receives the pointer.</summary>
    public bool blocksRaycasts = true;

    /// <summary>When false, controls in the subtree are disabled.</summary>
    public bool interactable = true;

    /// <summary>This widget itself catches the pointer (controls, and panels that block what lies beneath).</summary>
    public bool raycastTarget;

    /// <summary>Children are cut to this widget's rectangle.</summary>
    public bool clipChildren;

    public Widget? parent { get; private set; }

    public IReadOnlyList<Widget> children => _children;

    public IReadOnlyList<WidgetComponent> components => _components;

    /// <summary>Where the last layout put the widget, in window pixels.</summary>
    public Rectangle rect { get; protected set; }

    public bool isDestroyed { get; private set; }

    /// <summary>Raised when the widget becomes active, and when it stops being active.</summary>
    public event Action? becameActive;

    public event Action? becameInactive;

    public event Action? destroyed;

    /// <summary>The widget's own shown flag; <see cref="activeInHierarchy"/> also needs every ancestor shown.</summary>
    public bool visible
    {
        get => _visible;
        set
        {
            if (_visible == value)
            {
                return;
            }
            _visible = value;
            RefreshActive();
        }
    }

    public bool activeInHierarchy { get; private set; }

    /// <summary>True when this widget and every ancestor are interactable.</summary>
    public bool isInteractable
    {
        get
        {
            for (var w = this; w is not null; w = w.parent)
            {
                if (!w.interactable)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>The root this widget's tree hangs in, or null while detached.</summary>
    public UIRoot? root
    {
        get
        {
            var w = this;
            while (w.parent is not null)
            {
                w = w.parent;
            }
            return (w as UIRoot.Layer)?.owner;
        }
    }

    /// <summary>Height the widget asks for in stacking containers: its fixed height when its vertical anchors meet.</summary>
    public virtual float preferredHeight => offsetMax.Y - offsetMin.Y;

    public Vector2 center => new(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);

    public T Add<T>(T child) where T : Widget
    {
        if (child == this || IsDescendantOf(child))
        {
            throw new InvalidOperationException("A widget cannot contain itself");
        }
        child.parent?.RemoveChild(child, refresh: false);
        _children.Add(child);
        child.parent = this;
        child.RefreshActive();
        return child;
    }

    public void Insert(int index, Widget child)
    {
        Add(child);
        _children.Remove(child);
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
    }

    public void Remove(Widget child) => RemoveChild(child, refresh: true);

    public void BringToFront()
    {
        if (parent is { } p)
        {
            p._children.Remove(this);
            p._children.Add(this);
        }
    }

    public bool IsDescendantOf(Widget ancestor)
    {
        for (var w = parent; w is not null; w = w.parent)
        {
            if (w == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The first widget of that name in this subtree (this one included), depth first.</summary>
    public Widget? FindByName(string widgetName)
    {
        if (name == widgetName)
        {
            return this;
        }
        foreach (var child in _children)
        {
            if (child.FindByName(widgetName) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    public T? FindByName<T>(string widgetName) where T : Widget => FindByName(widgetName) as T;

    public T AddComponent<T>(T component) where T : WidgetComponent
    {
        component.widget = this;
        _components.Add(component);
        component.OnAttached();
        if (activeInHierarchy)
        {
            component.OnShown();
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>Marks the widget to be destroyed at the end of the frame; <paramref name="immediate"/> destroys it now.</summary>
    public void Destroy(bool immediate = false)
    {
        if (isDestroyed)
        {
            return;
        }
        if (immediate)
        {
            OnDestroy();
        }
        else
        {
            FrameLoop.current.Destroy(this);
        }
    }

    /// <summary>Destruction: the widget leaves its parent (and so is hidden), then the subtree hears it is destroyed.</summary>
    public void OnDestroy()
    {
        if (isDestroyed)
        {
            return;
        }
        parent?.RemoveChild(this, refresh: true);
        MarkDestroyed();
    }

    public bool Contains(Vector2 point) =>
        point.X >= rect.X && point.Y >= rect.Y && point.X < rect.X + rect.Width && point.Y < rect.Y + rect.Height;

    /// <summary>Lays the widget and its subtree out inside the parent's rectangle.</summary>
    public void Layout(Rectangle parentRect)
    {
        var left = parentRect.X + anchorMin.X * parentRect.Width + offsetMin.X;
        var top = parentRect.Y + anchorMin.Y * parentRect.Height + offsetMin.Y;
        var right = parentRect.X + anchorMax.X * parentRect.Width + offsetMax.X;
        var bottom = parentRect.Y + anchorMax.Y * parentRect.Height + offsetMax.Y;
        rect = new Rectangle(left, top, MathF.Max(0, right - left), MathF.Max(0, bottom - top));
        OnLayout();
        LayoutChildren();
    }

    /// <summary>Puts the widget at a rectangle chosen by its container (stacking lists).</summary>
    public void LayoutAt(Rectangle placed)
    {
        rect = placed;
        OnLayout();
        LayoutChildren();
    }

    protected virtual void LayoutChildren()
    {
        foreach (var child in _children)
        {
            if (child._visible)
            {
                child.Layout(rect);
            }
        }
    }

    /// <summary>After the widget's own rectangle is known, before its children are laid out.</summary>
    protected virtual void OnLayout()
    {
    }

    /// <summary>Per-frame work while active.</summary>
    protected internal virtual void OnUpdate(float deltaTime)
    {
    }

    /// <summary>Draws the widget below its children.</summary>
    protected internal virtual void OnDraw(DrawList draw)
    {
    }

    /// <summary>Draws above the children (scroll indicators, focus rings).</summary>
    protected internal virtual void OnDrawOver(DrawList draw)
    {
    }

    protected internal virtual void OnPointerEnter()
    {
    }

    protected internal virtual void OnPointerExit()
    {
    }

    protected internal virtual void OnPointerDown(PointerEvent e)
    {
    }

    /// <summary>The press that started here ended; <paramref name="inside"/> tells whether it ended over this widget.</summary>
    protected internal virtual void OnPointerUp(PointerEvent e, bool inside)
    {
    }

    /// <summary>Pointer moved while the press that started here is held.</summary>
    protected internal virtual void OnDrag(Vector2 position, Vector2 delta)
    {
    }

    /// <summary>A press another widget took over (a list started scrolling).</summary>
    protected internal virtual void OnPointerCancel()
    {
    }

    /// <summary>Press and release on this widget; not called while it is not interactable.</summary>
    protected internal virtual void OnClick()
    {
    }

    /// <summary>The wheel turned over this widget; true when it used it.</summary>
    protected internal virtual bool OnScroll(float amount) => false;

    /// <summary>True for widgets that take keyboard focus when pressed.</summary>
    public virtual bool focusable => false;

    protected internal virtual void OnFocus()
    {
    }

    protected internal virtual void OnBlur()
    {
    }

    /// <summary>Keyboard input of the frame while focused.</summary>
    protected internal virtual void OnKeyboard(IInputSource input)
    {
    }

    protected virtual void OnShown()
    {
    }

    protected virtual void OnHidden()
    {
    }

    internal void RunUpdate(float deltaTime)
    {
        if (!activeInHierarchy)
        {
            return;
        }
        OnUpdate(deltaTime);
        foreach (var c in _components.ToArray())
        {
            c.Update(deltaTime);
        }
        foreach (var child in _children.ToArray())
        {
            child.RunUpdate(deltaTime);
        }
    }

    internal void RunLateUpdate(float deltaTime)
    {
        if (!activeInHierarchy)
        {
            return;
        }
        foreach (var c in _components.ToArray())
        {
            c.LateUpdate(deltaTime);
        }
        foreach (var child in _children.ToArray())
        {
            child.RunLateUpdate(deltaTime);
        }
    }

    /// <summary>Records the widget and its subtree into a draw list (the root does this each frame; tools may for off-screen pictures).</summary>
    public void Draw(DrawList draw) => RunDraw(draw);

    internal void RunDraw(DrawList draw)
    {
        if (!activeInHierarchy || alpha <= 0.001f)
        {
            return;
        }
        var saved = draw.alpha;
        draw.alpha = saved * alpha;
        OnDraw(draw);
        if (clipChildren)
        {
            draw.PushClip(rect);
        }
        foreach (var child in _children)
        {
            child.RunDraw(draw);
        }
        if (clipChildren)
        {
            draw.PopClip();
        }
        OnDrawOver(draw);
        draw.alpha = saved;
    }

    internal void NotifyPointerDown(PointerEvent e)
    {
        OnPointerDown(e);
        foreach (var c in _components.ToArray())
        {
            c.OnPointerDown(e);
        }
    }

    internal void NotifyPointerUp(PointerEvent e, bool inside)
    {
        OnPointerUp(e, inside);
        foreach (var c in _components.ToArray())
        {
            c.OnPointerUp(e);
        }
    }

    /// <summary>The deepest widget of this subtree that catches the pointer at <paramref name="point"/>, topmost first.</summary>
    internal Widget? HitTest(Vector2 point)
    {
        if (!activeInHierarchy || !blocksRaycasts)
        {
            return null;
        }
        var inside = Contains(point);
        if (!clipChildren || inside)
        {
            for (var i = _children.Count - 1; i >= 0; i--)
            {
                if (_children[i].HitTest(point) is { } hit)
                {
                    return hit;
                }
            }
        }
        return raycastTarget && inside ? this : null;
    }

    protected internal virtual bool isRootLayer => false;

    internal void RefreshActive()
    {
        var now = _visible && !isDestroyed && (parent is null ? isRootLayer : parent.activeInHierarchy);
        if (now == activeInHierarchy)
        {
            return;
        }
        activeInHierarchy = now;
        if (now)
        {
            OnShown();
            foreach (var c in _components.ToArray())
            {
                c.OnShown();
            }
            becameActive?.Invoke();
        }
        else
        {
            root?.OnWidgetHidden(this);
            OnHidden();
            foreach (var c in _components.ToArray())
            {
                c.OnHidden();
            }
            becameInactive?.Invoke();
        }
        foreach (var child in _children.ToArray())
        {
            child.RefreshActive();
        }
    }

    private void RemoveChild(Widget child, bool refresh)
    {
        if (!_children.Remove(child))
        {
            return;
        }
        var formerRoot = child.root ?? root;
        child.parent = null;
        if (refresh)
        {
            if (child.activeInHierarchy)
            {
                formerRoot?.OnWidgetHidden(child);
            }
            child.RefreshActive();
        }
    }

    private void MarkDestroyed()
    {
        isDestroyed = true;
        foreach (var child in _children.ToArray())
        {
            child.MarkDestroyed();
        }
        foreach (var c in _components.ToArray())
        {
            c.OnDestroyed();
        }
        destroyed?.Invoke();
    }
}
