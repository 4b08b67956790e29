namespace BriskWrapper.Platform.UI;

/// <summary>
/// The phone's back key, which the desktop maps to Escape. The UI root raises <see cref="pressed"/>
/// once per release of the key; the shell's back-button controller listens.
/// </summary>
public static class BackKey
{
    public static event Action? pressed;

    /// <summary>Delivers one back-key event (the UI root calls this; tests may too).</summary>
    public static void Raise()
    {
        try
        {
            pressed?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("Back key handler failed: " + e);
        }
    }
}
