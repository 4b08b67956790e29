namespace BriskWrapper.Platform.Sdk.Store;

/// <summary>The catalogue an app initialises the store with.</summary>
public sealed class StoreConfiguration
{
    private readonly List<ProductDefinition> _products = [];

    private StoreConfiguration()
    {
    }

    /// <summary>A configuration for the platform's standard store, without products yet.</summary>
    public static StoreConfiguration ForStandardStore() => new();

    public IReadOnlyList<ProductDefinition> products => _products;

    /// <summary>Adds a product; a second one with the same id replaces the first.</summary>
    public StoreConfiguration AddProduct(string id, ProductType type)
    {
        _products.RemoveAll(p => p.id == id);
        _products.Add(new ProductDefinition(id, type));
        return this;
    }
}
