using BriskWrapper.Platform.Sdk.Ads;
using BriskWrapper.Platform.Sdk.Review;
using BriskWrapper.Platform.Sdk.SignIn;
using BriskWrapper.Platform.Sdk.Store;

namespace BriskWrapper.Platform.Sdk.Common;

/// <summary>
/// Whether a simulated platform screen (a full-screen ad, the sign-in, review or purchase sheet)
/// lies over the client. While one does, window input and the back key are its own, not the
/// client's.
/// </summary>
public static class SdkOverlay
{
    public static bool isShowing =>
        AdScreen.isShowingFullScreen
        || SignInSheet.current is not null
        || ReviewSheet.current is not null
        || PurchaseSheet.current is not null;
}
