namespace BriskWrapper.Platform.UI;

/// <summary>
/// The phone's back key, which the desktop maps to Escape. The window's input router raises
/// <see cref="pressed"/> once per release of the key while the screens, a dialog or the page own
/// the input (a simulated SDK's sheet or ad takes the key itself); the shell's back-button
/// controller listens. The listeners belong to the current run.
/// </summary>
public static class BackKey
{
    public static event Action? pressed
    {
        add => state.pressed += value;
        remove => state.pressed -= value;
    }

    private static State state => ClientRun.current.Get(() => new State());

    /// <summary>Delivers one back-key event (the input router calls this; tests may too).</summary>
    public static void Raise()
    {
        try
        {
            state.pressed?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("Back key handler failed: " + e);
        }
    }

    private sealed class State
    {
        public Action? pressed;
    }
}
