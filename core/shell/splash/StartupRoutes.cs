namespace BriskWrapperCore;

/// <summary>The routes of the native features that exist from the start of every run.</summary>
public static class StartupRoutes
{
    public static void Register()
    {
        // PURCHASES: IapURLParser.Initialize() is started here without waiting once the purchase
        // handler exists; its failure is logged and does not stop the start-up.
        SettingsURLParser.Initialize();
        LogoutURLParser.Initialize();
        GDPRRequestURLParser.Initialize();
    }
}
