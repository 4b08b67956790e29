namespace BriskWrapper.Platform.Sdk.Review;

/// <summary>What a successful request of the review flow yields; it is good for one launch.</summary>
public sealed class PlayReviewInfo
{
    private int _launched;

    internal PlayReviewInfo()
    {
    }

    /// <summary>True the first time only: marks the information as used.</summary>
    internal bool TakeForLaunch() => Interlocked.Exchange(ref _launched, 1) == 0;
}
