namespace BriskWrapper.Platform.Sdk.Ads;

/// <summary>Data of an earned reward: the type and amount configured for the unit at the network.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string type { get; } = type;
    public double amount { get; } = amount;
}
