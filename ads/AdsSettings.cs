using System.Text.Json.Serialization;
using BriskWrapper.Platform;

namespace Modules.Ads;

/// <summary>The ads module's settings record "AdsSettings": the ad units and the module's switches.</summary>
public sealed class AdsSettings
{
    public const string recordName = "AdsSettings";

    public bool preloadRewarded;
    public bool preloadInterstitials;
    public bool automaticLoadOnFailedAd;
    public int failedLoadRetries;

    [JsonConverter(typeof(AdUnitReferences))]
    public List<AdUnit?> adUnits = new();

    public LogLevel logLevel = LogLevel.Log;

    /// <summary>The shipped record, loaded on first use and kept; null (after an error line) when it cannot be loaded.</summary>
    public static AdsSettings? instance
    {
        get
        {
            var settings = SettingsStore.Get<AdsSettings>(recordName);
            if (settings is null)
            {
                Log.Error("Could not load AdsSettings from Resources");
            }
            return settings;
        }
    }
}
