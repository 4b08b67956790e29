using BriskWrapper.Platform.Sdk.Store;
using Modules;

namespace BriskWrapper.Tests.Iap;

/// <summary>
/// A validator whose verdict the test sets: true, false, or a failure thrown. It records each
/// purchase it saw with its receipt and the pending purchases at the store at that moment.
/// </summary>
public sealed class ScriptedValidator : IAPValidator
{
    public bool verdict = true;

    public Exception? failure;

    /// <summary>Answers only once set, when given.</summary>
    public TaskCompletionSource? hold;

    public List<(string id, string receipt)> seen { get; } = [];

    public override async Task<bool> Validate(Product purchase)
    {
        seen.Add((purchase.definition.id, purchase.receipt ?? ""));
        if (hold is not null)
        {
            await hold.Task;
        }
        return failure is null ? verdict : throw failure;
    }
}
