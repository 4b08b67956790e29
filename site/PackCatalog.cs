namespace BriskWrapper.Site;

/// <summary>The packs the site sells, in the order of the pack list.</summary>
public static class PackCatalog
{
    public static readonly IReadOnlyList<Pack> packs =
    [
        new("coins_small", 500, 0, 0.99m, "EUR", "Pouch of coins", "Měšec mincí"),
        new("coins_large", 3000, 0, 4.99m, "EUR", "Chest of coins", "Truhla mincí"),
        new("premium_month", 1000, 30, 7.99m, "EUR", "Premium for a month", "Prémium na měsíc"),
    ];

    public static Pack? Find(string? id) => packs.FirstOrDefault(p => p.id == id);
}
