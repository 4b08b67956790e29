using BriskWrapper.Platform;

namespace BriskWrapperCore;

/// <summary>Ending the client from the shell (the splash and game screens' back key).</summary>
public static class Application
{
    /// <summary>What quitting does: the window host's quit unless a test puts another in.</summary>
    public static Action quit { get; set; } = AppHost.Quit;

    public static void Quit()
    {
        Log.Info("Quitting the application");
        quit();
    }
}
