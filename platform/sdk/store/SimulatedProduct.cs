namespace BriskWrapper.Platform.Sdk.Store;

/// <summary>A product the simulated store sells: its id, title, price and currency.</summary>
public sealed class SimulatedProduct
{
    public string id = "";

    public string title = "";

    public decimal price;

    /// <summary>ISO 4217 code.</summary>
    public string currency = "EUR";

    /// <summary>False: the store lists the product but does not sell it.</summary>
    public bool available = true;
}
