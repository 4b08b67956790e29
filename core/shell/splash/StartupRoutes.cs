namespace BriskWrapperCore;

/// <summary>The routes of the native features that exist from the start of every run.</summary>
public static class StartupRoutes
{
    public static void Register()
    {
        // The purchase service starts without being waited for; its failure is logged and does
        // not stop the start-up.
        _ = StartPurchases();
        SettingsURLParser.Initialize();
        LogoutURLParser.Initialize();
        GDPRRequestURLParser.Initialize();
    }

    private static async Task StartPurchases()
    {
        try
        {
            await IapURLParser.Initialize();
        }
        catch (Exception e)
        {
            BriskWrapper.Platform.Log.Error("IAP initialization failed: " + e);
        }
    }
}
