using System.Text.Json.Serialization;
using BriskWrapper.Platform;

namespace Modules.Ads;

/// <summary>The ads module's settings record "AdsSettings": the ad units and the module's switches.</summary>
[MissingRecordLine("Could not load AdsSettings from Resources")]
public sealed class AdsSettings : SettingsRecord<AdsSettings>
{
    public const string recordName = "AdsSettings";

    public bool preloadRewarded;
    public bool preloadInterstitials;
    public bool automaticLoadOnFailedAd;
    public int failedLoadRetries;

    [JsonConverter(typeof(AdUnitReferences))]
    public List<AdUnit?> adUnits = new();

    public LogLevel logLevel = LogLevel.Log;
}
