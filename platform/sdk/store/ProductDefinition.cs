namespace BriskWrapper.Platform.Sdk.Store;

/// <summary>A product of the catalogue: the app's id, the store's own id for it (the same unless given) and its type.</summary>
public sealed class ProductDefinition
{
    public ProductDefinition(string id, ProductType type)
        : this(id, id, type)
    {
    }

    public ProductDefinition(string id, string storeSpecificId, ProductType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        this.id = id;
        this.storeSpecificId = string.IsNullOrEmpty(storeSpecificId) ? id : storeSpecificId;
        this.type = type;
    }

    public string id { get; }

    public string storeSpecificId { get; }

    public ProductType type { get; }
}
