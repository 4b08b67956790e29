using System.Globalization;
using BriskWrapper.Platform;

namespace BriskWrapperCore;

/// <summary>
/// Every address of the game site the client uses: the site's host, the REST paths resolved
/// against it, the pages shown in the web view, the legal pages and the URL fragments by which
/// the router recognises the web game's requests. Loaded from the shipped record "URLSettings";
/// the initialisers below are the values of a newly created record. Nothing writes to it.
/// </summary>
public class URLSettings : SettingsRecord<URLSettings>
{
    private const string DefaultPrefix = "https://www";
    private const string DefaultDomain = "briskfield.localhost:5173";
    private const string DefaultSite = DefaultPrefix + "." + DefaultDomain;

    /// <summary>The desktop client speaks to the site as the Android client does.</summary>
    private const string PlatformName = "Android";

    public string releasePrefix = DefaultPrefix;
    public string domain = DefaultDomain;
    public string apiInitPath = "api/init";
    public string miniGameSuffix = "live/index";
    public string packIdsList = "/api/getPacks";
    public string iapValidationSuffix = "paymentVerification";
    public string individualOfferPattern = "IndividualOffer";
    public string purchaseSucceeded = "/#/premium/purchased";
    public string privacyPolicyURL = DefaultSite + "/privacy-policy";
    public string termsOfServiceURL = DefaultSite + "/license";
    public string gameRulesURL = DefaultSite + "/game-rules";
    public string createUser = "api/createUser";
    public string login = "api/index";
    public string existUserWithUid = "api/existUserWhitUID";
    public string logout = "/api/logout";
    public string afterLogout = "/after-logout";
    public string requestLostPassword = "api/requestLostPassword";
    public string disconnectAccount = "api/disconection";
    public string openSettingsPattern = "settings/settings";
    public string setAudioSettings = "/actionSettings/setAudioSettings";
    public string changeLanguage = "/actionSettings/changeLang";
    public string moreSettings = "/#/settings/various";
    public string registerNotificationsPath = "api/setRegistrationId";
    public string trackNotificationPath = "api/trackNotification";
    public string updateNotificationSettingsPath = "api/notification";
    public string videoRewardRedirect = "/actionVideoAds/RedirectVideo";
    public string checkVideoAvailable = "actionVideoAds/video";
    public string startVideo = "actionVideoAds/startVideoMobile";
    public string endVideo = "actionVideoAds/endVideo";
    public string interstitialVideo = "interstitialVideo";
    public string gdprRequestPattern = "action/agreeOOU";
    public string gdprStatus = "api/getGdprStatus";
    public string appsFlyerPattern = "appsFlyerEvent";
    public string reviewWindowPattern = "api/inAppReview";
    public string loadingScreenURL = "www." + DefaultDomain;

    /// <summary>
    /// URLs that leave the game view: anything without the product word, the terms and the privacy
    /// page. The view's own rule sends every page of another origin than <see cref="gameURL"/> out
    /// as well, whatever its text holds; these patterns only add pages of the game site.
    /// </summary>
    public List<string>? newWindowPatterns = ["^((?!briskfield).)*$", "\\/license", "\\/privacy-policy"];

    /// <summary>The game site's address, without a trailing slash.</summary>
    public virtual string gameURL => releasePrefix + "." + domain;

    public virtual string apiURL => gameURL + "/api/";

    public virtual string homepageURL => gameURL + "/";

    public virtual string homepageURL2 => gameURL + "/#/";

    public virtual string iapValidationURL => gameURL + "/api/" + iapValidationSuffix;

    public string packIdsListURL =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}?platform={2}", gameURL, packIdsList, PlatformName);

    public string logoutURL => gameURL + logout;

    public string afterLogoutURL => gameURL + afterLogout;

    public string setAudioSettingsURL => gameURL + setAudioSettings;

    public string changeLanguageURL => gameURL + changeLanguage;

    public string moreSettingsURL => gameURL + moreSettings;

    public string updateNotificationSettingsURL => gameURL + "/" + updateNotificationSettingsPath;

    public string videoRewardRedirectURL => gameURL + videoRewardRedirect;

    /// <summary>The rewarded-video fragment: the API path with a leading slash.</summary>
    public string checkVideoAvailablePattern => "/" + checkVideoAvailable;

    public string createUserPath => createUser;

    public string loginPath => login;

    public string existUserWithIdPath => existUserWithUid;

    public string requestLostPasswordPath => requestLostPassword;

    public string disconnectAccountPath => disconnectAccount;

    public string settingsPath => openSettingsPattern;

    public string checkVideoAvailablePath => checkVideoAvailable;

    public string startVideoPath => startVideo;

    public string endVideoPath => endVideo;

    public string interstitialVideoPath => interstitialVideo;

    /// <summary>One group of the new-window patterns in list order, "()" when there are none.</summary>
    public string GetNewWindowPattern() =>
        // An empty group would send every navigation out of the game view; with no pattern the
        // group holds an expression that matches nothing.
        newWindowPatterns is { Count: > 0 } ? "(" + string.Join("|", newWindowPatterns) + ")" : "(a^)";
}
