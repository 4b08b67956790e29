using BriskWrapper.Platform;

namespace Modules;

/// <summary>Deployment values of the attribution service (settings record "AppsFlyerSettings").</summary>
public sealed class AppsFlyerSettings : SettingsRecord<AppsFlyerSettings>
{
    public string devKey = "";

    public string iOSAppId = "";

    public bool isDebug;

    /// <summary>Ask for the install's conversion data; without it the service never reports its start.</summary>
    public bool getConversionData = true;
}
