using BriskWrapper.Platform;
using Modules;

namespace BriskWrapperCore;

public sealed partial class SplashScreen
{
    /// <summary>The ads manager's start report: the ad routes exist only when the ads started.</summary>
    private void OnAdsInitDone(Service sender, bool success, string? error)
    {
        services.adsManager().initDone -= OnAdsInitDone;
        servicesInitializing--;
        if (success)
        {
            Log.Info("Ads init successful");
            services.registerAdsRoutes();
        }
        else
        {
            Log.Error("Ads init failed. Error: " + error);
        }
    }
}
