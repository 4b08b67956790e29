using BriskWrapper.Platform;

namespace BriskWrapperCore;

/// <summary>The web game's own logout ends on the game URL's after-logout page, which starts the native logout instead of loading.</summary>
public static class LogoutURLParser
{
    public const int priority = 10;

    public static void Initialize()
    {
        var urls = FeatureURLs.settings;
        URLRouter.instance.RegisterOverrideURLPattern(urls.gameURL + urls.afterLogout, MatchType.Contains,
            url => Logout(url).LogFailure("Logout failed"), priority);
    }

    /// <summary>Runs the native logout after the router has returned; its result is not used, a fault only logged.</summary>
    public static async Task Logout(string url)
    {
        try
        {
            await BriskWrapperCore.Login.Logout();
        }
        catch (Exception e)
        {
            Log.Error("Logout failed: " + e);
        }
    }
}
