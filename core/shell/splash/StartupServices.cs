using BriskWrapper.Platform;
using Modules;

namespace BriskWrapperCore;

/// <summary>
/// What the start-up sequence calls outside the shell: the site's two calls, the services it
/// starts, the routes it registers, the legacy acceptance time and the clock. The defaults are
/// the client's real ones; a test puts its own in place of some.
/// </summary>
public sealed class StartupServices
{
    /// <summary>The site's init call.</summary>
    public Func<Task<GameInit>> gameInit = ServerApi.GameInit;

    /// <summary>The site's check of a stored account.</summary>
    public Func<Account, Task<LoginResponse>> existUserWithUID = ServerApi.ExistUserWithUID;

    /// <summary>Terms acceptance time left by the previous client, 0 when none.</summary>
    public Func<long> legacyToSTime = () => LegacyData.storedToSTime;

    /// <summary>The device clock in whole seconds since 1970-01-01 UTC.</summary>
    public Func<long> utcNowSeconds = () => ClientRun.current.time.GetUtcNow().ToUnixTimeSeconds();

    public Func<Service> firebase = () => FirebaseService.instance;

    public Func<Service> appsFlyer = () => AppsFlyer.instance;

    /// <summary>The attribution service's id of this installation, for the log.</summary>
    public Func<string?> appsFlyerId = () => AppsFlyer.instance.appsFlyerId;

    public Func<Service> push = () => PushNotificationsService.instance;

    /// <summary>Gates the push messages by the user's notification setting.</summary>
    public Action<bool> allowPushNotifications = allowed => PushNotificationsService.instance.AllowPushNotifications(allowed);

    /// <summary>Passes push tokens and opened messages on to the site.</summary>
    public Action connectPushToSite = PushToSite.Connect;

    /// <summary>The routes of the settings, logout and data-consent handlers.</summary>
    public Action registerFeatureRoutes = StartupRoutes.Register;

    /// <summary>The review route.</summary>
    public Action registerReviewRoute = () => _ = new ReviewWindowURLParser();

    public Func<AdsManager> adsManager = () => AdsManager.instance;

    /// <summary>The two ad routes, registered once the ads have started.</summary>
    public Action registerAdsRoutes = () => _ = new AdsURLParser();

    /// <summary>The attribution route, registered once attribution has started.</summary>
    public Action registerAttributionRoute = () => _ = new AppsFlyerURLParser();
}
