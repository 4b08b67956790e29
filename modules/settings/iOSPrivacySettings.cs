using BriskWrapper.Platform;

namespace Modules;

/// <summary>
/// The text of the iOS tracking-authorisation prompt. This client runs as the Android one and
/// shows no such prompt; the record ships so an iOS implementation finds it.
/// </summary>
public sealed class iOSPrivacySettings : SettingsRecord<iOSPrivacySettings>
{
    public bool useTranslations;
    public string translationKey = "";
    public string appTrackingTransparencyDefaultMessage = "";

    /// <summary>The shipped record, or null after the error line; the next access tries again.</summary>
    public static new iOSPrivacySettings? instance =>
        SettingsRecord<iOSPrivacySettings>.instance ?? Missing();

    private static iOSPrivacySettings? Missing()
    {
        Log.Error("Could not load iOSPrivacySettings from Resources");
        return null;
    }
}
