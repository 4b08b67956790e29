using BriskWrapper.Platform;

namespace BriskWrapperCore;

/// <summary>Ending the client from the shell (the splash and game screens' back key).</summary>
public static class Application
{
    /// <summary>What quitting does in this run: the window host's quit unless a test puts another in.</summary>
    public static Action quit
    {
        get => ClientRun.current.Get(() => new QuitHook()).action;
        set => ClientRun.current.Get(() => new QuitHook()).action = value;
    }

    public static void Quit()
    {
        Log.Info("Quitting the application");
        quit();
    }

    private sealed class QuitHook
    {
        public Action action = AppHost.Quit;
    }
}
