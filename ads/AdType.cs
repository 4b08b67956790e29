using System.Text.Json.Serialization;

namespace Modules.Ads;

/// <summary>The kind of ad a unit serves.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<AdType>))]
public enum AdType
{
    Rewarded = 0,
    Interstitial = 1,
}
