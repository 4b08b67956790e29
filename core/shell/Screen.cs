using BriskWrapper.Platform.UI;

namespace BriskWrapperCore;

/// <summary>
/// Base of every full-screen native screen: the root widget of a screen template. It starts once,
/// when it first hangs shown in the window (or when the screen manager has created it), by
/// registering its back-key reaction above every listener so far; it unregisters when destroyed.
/// </summary>
public abstract class Screen : Widget
{
    private bool _started;

    protected Screen()
    {
        name = GetType().Name;
        destroyed += OnScreenDestroyed;
    }

    /// <summary>The screen's own type, set by its template. Nothing reads it.</summary>
    public ScreenType screenType;

    /// <summary>True once the start hook has run.</summary>
    public bool started => _started;

    /// <summary>Runs the start hook unless it has run already.</summary>
    public void EnsureStarted()
    {
        if (_started || isDestroyed)
        {
            return;
        }
        _started = true;
        Start();
    }

    /// <summary>The start hook: before the screen's first frame.</summary>
    protected virtual void Start()
    {
        BackButtonController.instance.RegisterBackButtonListener(this, BackButtonClick, -1);
    }

    /// <summary>The destroy hook.</summary>
    protected virtual void OnScreenDestroyed()
    {
        BackButtonController.instance.UnregisterBackButtonListener(this);
    }

    /// <summary>The screen's reaction to the back key; none unless a screen says otherwise.</summary>
    public virtual void BackButtonClick()
    {
    }

    protected override void OnShown() => EnsureStarted();
}
