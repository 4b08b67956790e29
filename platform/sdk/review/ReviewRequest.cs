namespace BriskWrapper.Platform.Sdk.Review;

/// <summary>The end of a review flow request: the review information, or the error code that stopped it.</summary>
public sealed class ReviewRequest
{
    internal ReviewRequest(ReviewErrorCode error, PlayReviewInfo? info)
    {
        this.error = error;
        _info = info;
    }

    private readonly PlayReviewInfo? _info;

    public ReviewErrorCode error { get; }

    /// <summary>The review information; only a request without error has one.</summary>
    public PlayReviewInfo GetResult() =>
        _info ?? throw new InvalidOperationException("The review flow request ended with " + error + " and has no result");
}
