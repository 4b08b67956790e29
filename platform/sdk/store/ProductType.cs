namespace BriskWrapper.Platform.Sdk.Store;

/// <summary>How the store treats a product once bought.</summary>
public enum ProductType
{
    /// <summary>Bought again and again; each purchase must be confirmed before the next one.</summary>
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}
