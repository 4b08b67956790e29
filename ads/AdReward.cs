namespace Modules.Ads;

/// <summary>An earned reward: the unit that paid it, and the type and amount configured at the network.</summary>
public sealed record AdReward(string adUnitId, string type, double amount);
