using System.Numerics;
using BriskWrapper.Platform.Inspector;
using BriskWrapper.Platform.Sdk.Common;

namespace BriskWrapper.Platform.Sdk.Store;

/// <summary>
/// The purchase sheet of the simulated store: the store, the product, its price and the buttons
/// "Cancel" and "Buy", above everything else in the window. The back key and the window closing
/// cancel. One sheet at a time; main thread only.
/// </summary>
public sealed class PurchaseSheet
{
    /// <summary>Drawing layer of the sheet: above screens, dialogs and overlays.</summary>
    public const int layer = SheetHost.layer;

    private static PurchaseSheet? _current;

    private readonly TaskCompletionSource<bool> _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly SheetHost _host;

    private PurchaseSheet(FrameLoop loop, string title, string price, string storeName)
    {
        this.title = title;
        this.price = price;
        this.storeName = storeName;
        _host = new SheetHost(loop,
            draw: (width, height) => PurchaseSheetView.Draw(this, PurchaseSheetLayout.For(width, height)),
            click: Click, back: Cancel, closing: Cancel);
    }

    /// <summary>The sheet on screen, or null.</summary>
    public static PurchaseSheet? current => _current;

    public string title { get; }

    /// <summary>The price as the store shows it.</summary>
    public string price { get; }

    public string storeName { get; }

    /// <summary>Ends when the sheet has closed: true when the user bought, false when they cancelled.</summary>
    public Task<bool> closed => _closed.Task;

    /// <summary>Puts a sheet on the window of the calling code's loop; null while another sheet is up.</summary>
    internal static PurchaseSheet? Show(string title, string price, string storeName)
    {
        if (_current is not null)
        {
            return null;
        }
        var sheet = new PurchaseSheet(FrameLoop.current, title, price, storeName);
        _current = sheet;
        sheet._host.Attach();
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

    /// <summary>A press and release of the left button at these points in a window of that size.</summary>
    public void Click(Vector2 pressed, Vector2 released, int width, int height)
    {
        var layout = PurchaseSheetLayout.For(width, height);
        var target = layout.Hit(released);
        if (target is null || target != layout.Hit(pressed))
        {
            return;
        }
        if (target == PurchaseSheetLayout.buy)
        {
            Buy();
        }
        else
        {
            Cancel();
        }
    }

    /// <summary>Closes a sheet left open (tests).</summary>
    internal static void Reset() => _current?.Close(false);

    private void Close(bool bought)
    {
        if (!ReferenceEquals(_current, this))
        {
            return;
        }
        _current = null;
        _host.Detach();
        _closed.TrySetResult(bought);
    }
}
