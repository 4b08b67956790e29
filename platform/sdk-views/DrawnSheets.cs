using BriskWrapper.Platform.UI;

namespace BriskWrapper.Platform.Sdk.Views;

/// <summary>
/// The window side of the simulated SDKs: draws their sheets and the ad with Raylib on the loop
/// they were shown on and gives them that window's input through its input router. Holds nothing
/// of its own, so one serves every window of a run.
/// </summary>
public sealed class DrawnSheets : ISheetPresenter
{
    public bool hasWindow => AppHost.isRunning;

    public IDisposable Present(PurchaseSheet sheet) =>
        new SheetHost(sheet.loop, InputOwner.Sheet,
            draw: (width, height, pointer) => PurchaseSheetView.Draw(sheet, PurchaseSheetLayout.For(width, height), pointer),
            click: (pressed, released, width, height) => PurchaseSheetView.Click(sheet, PurchaseSheetLayout.For(width, height), pressed, released),
            back: sheet.Cancel, closing: sheet.Cancel);

    public IDisposable Present(SignInSheet sheet) =>
        new SheetHost(sheet.loop, InputOwner.Sheet,
            draw: (width, height, pointer) => SheetView.Draw(sheet, SheetLayout.For(width, height, sheet.identities.Count), pointer),
            click: (pressed, released, width, height) => SheetView.Click(sheet, SheetLayout.For(width, height, sheet.identities.Count), pressed, released),
            back: sheet.Cancel, closing: sheet.Cancel);

    public IDisposable Present(ReviewSheet sheet) =>
        new SheetHost(sheet.loop, InputOwner.Sheet,
            draw: (width, height, pointer) => ReviewSheetView.Draw(sheet, ReviewSheetLayout.For(width, height), pointer),
            click: (pressed, released, width, height) => ReviewSheetView.Click(sheet, ReviewSheetLayout.For(width, height), pressed, released),
            back: sheet.Later, closing: sheet.Dismiss);

    public IDisposable PresentAds(FrameLoop loop) => new AdView(loop);

}
