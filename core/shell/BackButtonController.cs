using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;

namespace BriskWrapperCore;

/// <summary>
/// Routes each release of the back key to exactly one receiver: the first registered listener
/// in priority order, which with automatic priorities is the newest screen or dialog. Main thread only.
/// </summary>
public sealed class BackButtonController : IDisposable
{
    private readonly List<BackButtonListener> _listeners = new();

    public BackButtonController()
    {
        BackKey.pressed += OnWindowBackKey;
    }

    /// <summary>The controller of the run, created on first use.</summary>
    public static BackButtonController instance => ClientRun.current.Get(() => new BackButtonController());

    /// <summary>Kept sorted by priority, highest first.</summary>
    public IReadOnlyList<BackButtonListener> registeredListeners => _listeners;

    public int listenerCount => _listeners.Count;

    /// <summary>
    /// Adds a listener for <paramref name="owner"/>; a negative priority means one above the highest
    /// registered. An owner that is registered already keeps its first registration.
    /// </summary>
    public void RegisterBackButtonListener(object owner, Action? action, int priority)
    {
        var highest = -1;
        foreach (var listener in _listeners)
        {
            if (ReferenceEquals(listener.owner, owner))
            {
                Log.Info("[BACK BUTTON CONTRLLER] - Trying to register listner that is already registered.");
                return;
            }
            highest = Math.Max(highest, listener.priority);
        }
        _listeners.Add(new BackButtonListener(action, owner, priority >= 0 ? priority : highest + 1));
        _listeners.Sort();
    }

    /// <summary>Removes the listener of that owner, if there is one.</summary>
    public void UnregisterBackButtonListener(object owner)
    {
        var index = _listeners.FindIndex(l => ReferenceEquals(l.owner, owner));
        if (index < 0)
        {
            return;
        }
        _listeners.RemoveAt(index);
        _listeners.Sort();
    }

    /// <summary>One back-key release: only the first listener hears it.</summary>
    public void OnBackKey()
    {
        if (_listeners.Count > 0)
        {
            _listeners[0].buttonDelegate?.Invoke();
        }
    }

    // The window's input router raises the key only for the screens, dialogs and the page: a
    // simulated platform screen over the client (an ad, a sheet) takes it itself.
    private void OnWindowBackKey() => OnBackKey();

    /// <summary>Stops listening to the key (at the end of its run); the next use of <see cref="instance"/> makes a new controller.</summary>
    public void Dispose()
    {
        BackKey.pressed -= OnWindowBackKey;
        _listeners.Clear();
        if (ReferenceEquals(ClientRun.current.Find<BackButtonController>(), this))
        {
            ClientRun.current.Set<BackButtonController>(null);
        }
    }
}
