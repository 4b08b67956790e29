using BriskWrapper.Platform;

namespace BriskWrapperCore;

/// <summary>Opens the native settings screen each time the web game's settings page has loaded.</summary>
public static class SettingsURLParser
{
    public const int priority = 1;

    public static void Initialize()
    {
        URLRouter.instance.RegisterLoadedURLPattern(FeatureURLs.settings.openSettingsPattern, MatchType.Contains, ParseSettingsURL, priority);
    }

    public static void ParseSettingsURL(string url)
    {
        Log.Info("User clicked on Settings");
        ScreenManager.ReplaceScreen(ScreenType.Settings);
    }
}
