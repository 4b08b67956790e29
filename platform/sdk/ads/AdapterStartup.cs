namespace BriskWrapper.Platform.Sdk.Ads;

/// <summary>One mediation adapter of the simulated network: its class name and the state it starts in.</summary>
public sealed class AdapterStartup
{
    public string className = "";
    public AdapterState state = AdapterState.Ready;
}
