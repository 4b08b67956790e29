namespace BriskWrapper.Platform.Sdk.Store;

/// <summary>The products the store has for the app, in catalogue order.</summary>
public sealed class ProductCollection
{
    private readonly List<Product> _all = [];

    public IReadOnlyList<Product> all => _all;

    /// <summary>The product with that app id, or null.</summary>
    public Product? WithID(string id) => _all.FirstOrDefault(p => p.definition.id == id);

    /// <summary>The product with that store-specific id, or null.</summary>
    public Product? WithStoreSpecificID(string storeSpecificId) =>
        _all.FirstOrDefault(p => p.definition.storeSpecificId == storeSpecificId);

    /// <summary>Adds the product unless one with its id is there already.</summary>
    internal bool Add(Product product)
    {
        if (WithID(product.definition.id) is not null)
        {
            return false;
        }
        _all.Add(product);
        return true;
    }
}
