using BriskWrapper.Platform;

namespace Modules.Localization;

/// <summary>The shipped record "LocalizationSettings": the fallback language and the missing text.</summary>
[MissingRecordLine(
    "Could not load LocalizationSettings from Resources. You probably have to create LocalizationSettings in Resources")]
public sealed class LocalizationSettings : SettingsRecord<LocalizationSettings>
{
    /// <summary>Code of the fallback language, used for keys the current language lacks.</summary>
    public string defaultLanguageCode = "en";

    /// <summary>Shown when no language has the key.</summary>
    public string defaultMissingText = "";

    /// <summary>Switches of the build-time language tooling; the running client does not read them.</summary>
    public bool automaticPrebuildDownload;

    public bool createLanguagesNamesFileBeforeBuild;
}
