using BriskWrapper.Platform;

namespace Modules;

#pragma warning disable IDE1006 // the record's shipped name

/// <summary>
/// The text of the iOS tracking-authorisation prompt. This client runs as the Android one and
/// shows no such prompt; the record ships so an iOS implementation finds it.
/// </summary>
[MissingRecordLine("Could not load iOSPrivacySettings from Resources")]
public sealed class iOSPrivacySettings : SettingsRecord<iOSPrivacySettings>
{
    public bool useTranslations;
    public string translationKey = "";
    public string appTrackingTransparencyDefaultMessage = "";
}
