namespace BriskWrapper.Site;

/// <summary>A purchasable pack: what it credits and what it costs.</summary>
public sealed record Pack(string id, long coins, int premiumDays, decimal price, string currency, string nameEn, string nameCs);
