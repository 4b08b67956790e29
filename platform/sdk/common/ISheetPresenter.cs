using BriskWrapper.Platform.Sdk.Ads;
using BriskWrapper.Platform.Sdk.Review;
using BriskWrapper.Platform.Sdk.SignIn;
using BriskWrapper.Platform.Sdk.Store;

namespace BriskWrapper.Platform.Sdk.Common;

/// <summary>
/// Puts the simulated SDKs' screens on the window: draws a sheet or the ad above everything else
/// and gives it the window's input while it is up. The simulations decide what is shown; the
/// window side (set for the run in <see cref="SdkSheets.presenter"/>) draws and reads the input.
/// Each call returns what takes the screen off again. Main thread.
/// </summary>
public interface ISheetPresenter
{
    /// <summary>A window is open to show sheets in.</summary>
    bool hasWindow { get; }

    IDisposable Present(PurchaseSheet sheet);

    IDisposable Present(SignInSheet sheet);

    IDisposable Present(ReviewSheet sheet);

    /// <summary>The ad screen on that loop's window: it shows <see cref="AdScreen.current"/> while that is not null.</summary>
    IDisposable PresentAds(FrameLoop loop);
}

/// <summary>The run's presenter of the SDK screens; null (no window side) shows nothing and reads no input.</summary>
public static class SdkSheets
{
    public static ISheetPresenter? presenter
    {
        get => ClientRun.current.Find<ISheetPresenter>();
        set => ClientRun.current.Set(value);
    }

    /// <summary>Presents through the run's presenter, or nothing when there is none.</summary>
    internal static IDisposable Present(Func<ISheetPresenter, IDisposable> present) =>
        presenter is { } p ? present(p) : Nothing.instance;

    private sealed class Nothing : IDisposable
    {
        public static readonly Nothing instance = new();

        public void Dispose()
        {
        }
    }
}

/// <summary>A colour of a sheet (red, green, blue, alpha).</summary>
public readonly record struct SheetColor(byte r, byte g, byte b, byte a = 255);
