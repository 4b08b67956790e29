using BriskWrapper.Platform.Sdk.Store;
using Modules;

namespace BriskWrapper.Tests.Iap;

/// <summary>Records the four purchase events of a service in order, with the store's pending purchases at each.</summary>
public sealed class PurchaseEvents
{
    public PurchaseEvents(InAppPurchase service)
    {
        service.purchaseSucceeded += id => Add("succeeded " + id);
        service.purchaseInvalidated += id => Add("invalidated " + id);
        service.purchaseFailed += (id, reason) => Add("failed " + id + " " + reason);
        service.purchaseInitFailed += id => Add("initFailed " + id);
    }

    public List<string> raised { get; } = [];

    /// <summary>How many purchases were pending at the store when each event was raised.</summary>
    public List<int> pendingAtEvent { get; } = [];

    private void Add(string text)
    {
        raised.Add(text);
        pendingAtEvent.Add(PendingPurchases.all.Count);
    }
}
