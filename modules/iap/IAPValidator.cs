using BriskWrapper.Platform.Sdk.Store;

namespace Modules;

/// <summary>Asks a game server whether a delivered purchase's receipt is valid.</summary>
public abstract class IAPValidator
{
    /// <summary>The game's user id; set by the concrete validator's constructor.</summary>
    public int id_user;

    /// <summary>True when the receipt is valid. A failure of the check answers false.</summary>
    public abstract Task<bool> Validate(Product purchase);
}
