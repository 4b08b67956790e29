using System.Text.Json.Serialization;

namespace BriskWrapper.Platform.Sdk.Ads;

/// <summary>Start-up state of one mediation adapter, as the network's start completion reports it.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<AdapterState>))]
public enum AdapterState
{
    NotReady = 0,
    Ready = 1,
}
