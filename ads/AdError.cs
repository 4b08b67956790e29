namespace Modules.Ads;

/// <summary>A failed load: the unit and the network's error text.</summary>
public sealed record AdError(string adUnitId, string message);
