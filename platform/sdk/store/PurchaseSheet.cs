using BriskWrapper.Platform.Inspector;
using BriskWrapper.Platform.Sdk.Common;

namespace BriskWrapper.Platform.Sdk.Store;

/// <summary>
/// The purchase sheet of the simulated store: the store, the product, its price and the buttons
/// "Cancel" and "Buy", above everything else in the window. The back key and the window closing
/// cancel. One sheet at a time per run; main thread only.
/// </summary>
public sealed class PurchaseSheet
{
    private readonly TaskCompletionSource<bool> _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly State _state;
    private IDisposable? _view;

    private PurchaseSheet(State state, FrameLoop loop, string title, string price, string storeName)
    {
        _state = state;
        this.loop = loop;
        this.title = title;
        this.price = price;
        this.storeName = storeName;
    }

    /// <summary>The sheet on screen, or null.</summary>
    public static PurchaseSheet? current => state.current;

    private static State state => ClientRun.current.Get(() => new State());

    /// <summary>The loop of the window the sheet is on.</summary>
    public FrameLoop loop { get; }

    public string title { get; }

    /// <summary>The price as the store shows it.</summary>
    public string price { get; }

    public string storeName { get; }

    /// <summary>Ends when the sheet has closed: true when the user bought, false when they cancelled.</summary>
    public Task<bool> closed => _closed.Task;

    /// <summary>Puts a sheet on the window of the calling code's loop; null while another sheet is up.</summary>
    internal static PurchaseSheet? Show(string title, string price, string storeName)
    {
        var state = PurchaseSheet.state;
        if (state.current is not null)
        {
            return null;
        }
        var sheet = new PurchaseSheet(state, FrameLoop.current, title, price, storeName);
        state.current = sheet;
        sheet._view = SdkSheets.Present(p => p.Present(sheet));
        Bridge.SheetShown("PurchaseSheet", storeName + ": " + title + " " + price);
        return sheet;
    }

    public void Buy()
    {
        Log.Info("Store simulation: the user bought " + title);
        Close(true);
    }

    public void Cancel()
    {
        Log.Info("Store simulation: the user cancelled the purchase of " + title);
        Close(false);
    }

    /// <summary>Closes a sheet left open (tests).</summary>
    internal static void Reset() => state.current?.Close(false);

    private bool isShowing => ReferenceEquals(_state.current, this);

    private void Close(bool bought)
    {
        if (!isShowing)
        {
            return;
        }
        _state.current = null;
        _view?.Dispose();
        _view = null;
        _closed.TrySetResult(bought);
    }

    // The run's sheet; a sheet still up when the run ends is cancelled.
    private sealed class State : IDisposable
    {
        public PurchaseSheet? current;

        public void Dispose() => current?.Close(false);
    }
}
