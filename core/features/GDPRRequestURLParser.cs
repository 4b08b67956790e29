using BriskWrapper.Platform;

namespace BriskWrapperCore;

/// <summary>
/// After the web game's data-consent page has loaded, asks the site for the user's advertising
/// consent, once and without the no-internet dialog.
/// </summary>
public static class GDPRRequestURLParser
{
    public const int priority = 1;

    public static void Initialize()
    {
        URLRouter.instance.RegisterLoadedURLPattern(FeatureURLs.settings.gdprRequestPattern, MatchType.Contains,
            url => OnGDPRRequest(url).LogFailure("OnGDPRRequest failed"), priority);
    }

    /// <summary>Reads the consent status; a failure is only logged.</summary>
    public static async Task OnGDPRRequest(string url)
    {
        try
        {
            var response = await ServerApi.GetGDPRStatus();
            Log.Info("Data-consent status from the site: personalised ads "
                + (response.allowPersonalization ? "allowed" : "not allowed") + " (allow " + response.allow + ")");
            AdsManager.instance.UpdateGDPRConsent(response.allowPersonalization);
        }
        catch (Exception e)
        {
            Log.Error("OnGDPRRequest failed: " + e.Message);
        }
    }
}
