namespace BriskWrapper.Platform.Sdk.Ads;

/// <summary>What the network's start completion reports: the state of every mediation adapter.</summary>
public sealed class InitializationStatus(OrderedDictionary<string, AdapterState> adapters)
{
    /// <summary>Adapter class name to start-up state, in the order the adapters were started.</summary>
    public IReadOnlyDictionary<string, AdapterState> GetAdapterStatusMap() => adapters;
}
