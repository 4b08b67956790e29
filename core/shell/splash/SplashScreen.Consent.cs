using BriskWrapper.Platform;
using Modules;
using Modules.Localization;

namespace BriskWrapperCore;

/// <summary>The terms consent of the start-up: the check, the tracking step, the consent text and the accept button.</summary>
public sealed partial class SplashScreen
{
    /// <summary>
    /// Whether the terms count as accepted: a stored record accepted at or after the release time;
    /// without a record, a legacy acceptance at or after it, which then becomes the record.
    /// </summary>
    public bool CheckConsent(Consent? currentConsent, long serverToSReleaseTime)
    {
        if (currentConsent is not null)
        {
            return currentConsent.tosReleaseTime >= serverToSReleaseTime;
        }
        var legacy = services.legacyToSTime();
        if (legacy < serverToSReleaseTime)
        {
            Log.Info("Consent not yet given");
            return false;
        }
        Log.Info(string.Format("Converted legacy ToS timestamp: {0}", legacy));
        Consent.GiveConsent(false, true, legacy, false);
        return true;
    }

    /// <summary>Settles tracking by the platform's authorisation status; nothing without a consent record.</summary>
    public void CheckAppTrackingTransparency()
    {
        if (!Consent.haveConsent)
        {
            return;
        }
        var status = AppTrackingTransparency.authorizationStatus;
        switch (status)
        {
            case AppTrackingTransparency.AuthorizationStatus.NotDetermined:
                AppTrackingTransparency.ShowDialogWithResult(OnATTDialogDone);
                break;
            case AppTrackingTransparency.AuthorizationStatus.Restricted:
            case AppTrackingTransparency.AuthorizationStatus.Denied:
                Consent.DisallowTracking();
                break;
            case AppTrackingTransparency.AuthorizationStatus.Authorized:
            case AppTrackingTransparency.AuthorizationStatus.NotAvailable:
                Consent.GiveConsent(false, false, 0, true);
                break;
        }
        Log.Info("App Tracking Transparency status is: " + status);
        if (AppTrackingTransparency.authorizationStatus != AppTrackingTransparency.AuthorizationStatus.NotDetermined)
        {
            attFlowFinished = true;
        }
    }

    public void OnATTDialogDone()
    {
        var status = AppTrackingTransparency.authorizationStatus;
        Log.Info("ATT dialog done, resulting status is: " + status);
        switch (status)
        {
            case AppTrackingTransparency.AuthorizationStatus.Restricted:
            case AppTrackingTransparency.AuthorizationStatus.Denied:
                Consent.DisallowTracking();
                break;
            case AppTrackingTransparency.AuthorizationStatus.Authorized:
                Consent.GiveConsent(false, false, 0, true);
                break;
            default:
                Log.Error("App Tracking Transparency dialog finished but returned an unexpected status");
                break;
        }
        attFlowFinished = true;
    }

    /// <summary>The "vop" text with its three links to the legal pages.</summary>
    public void SetConsentText()
    {
        var urls = URLSettings.instance ?? throw new InvalidOperationException("The URL settings could not be loaded");
        var text = Localization.Translate("vop", ConsentTagPairs(urls), null);
        if (consentText is not null)
        {
            consentText.text = text;
        }
    }

    /// <summary>The six (tag, replacement) pairs of the consent text, in order.</summary>
    public static List<(string pattern, string value)> ConsentTagPairs(URLSettings urls) =>
    [
        ("{link}", "<link=" + urls.privacyPolicyURL + "><style=\"Link\">"),
        ("{/link}", "</style></link>"),
        ("{link2}", "<link=" + urls.termsOfServiceURL + "><style=\"Link\">"),
        ("{/link}", "</style></link>"),
        ("{link3}", "<link=" + urls.gameRulesURL + "><style=\"Link\">"),
        ("{/link}", "</style></link>"),
    ];

    private async Task Accept()
    {
        LoadingBar.ShowBar(Frame.WaitUntil(() => nextSceneInitialized), "Loading...").LogFailure("Start-up failed");
        Consent.GiveConsent(false, false, services.utcNowSeconds(), false);
        CheckAppTrackingTransparency();
        await Frame.WaitUntil(() => attFlowFinished);
        if (consentSubscreen is not null)
        {
            consentSubscreen.visible = false;
        }
    }
}
