using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Review;

namespace BriskWrapperCore;

/// <summary>The platform's in-app review prompt.</summary>
public static class IAReviewWindow
{
    /// <summary>
    /// Requests the review flow and launches it; true when neither step reported an error.
    /// Whether the prompt was really shown, and what the user chose, is not known.
    /// </summary>
    public static async Task<bool> RequestReview()
    {
        var manager = new ReviewManager();
        var request = await manager.RequestReviewFlow();
        if (request.error != ReviewErrorCode.NoError)
        {
            Log.Error("Error occurred in request of review window!!\n Type---> " + request.error);
            return false;
        }
        var launch = await manager.LaunchReviewFlow(request.GetResult());
        if (launch != ReviewErrorCode.NoError)
        {
            Log.Error("Error occurred in launch of review window!!\n Type---> " + launch);
            return false;
        }
        return true;
    }
}
