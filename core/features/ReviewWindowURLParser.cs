using BriskWrapper.Platform;

namespace BriskWrapperCore;

/// <summary>The web game's request for the in-app review prompt. Registers its route when created.</summary>
public sealed class ReviewWindowURLParser
{
    public const int priority = 5;

    public ReviewWindowURLParser()
    {
        URLRouter.instance.RegisterOverrideURLPattern(FeatureURLs.settings.reviewWindowPattern, MatchType.Contains,
            url => OpenReview(url).LogFailure("OpenReview failed"), priority);
    }

    /// <summary>Runs the review flow after the router has returned; a failure is only logged.</summary>
    public async Task OpenReview(string url)
    {
        try
        {
            if (!await IAReviewWindow.RequestReview())
            {
                Log.Error("Could not show review window");
            }
        }
        catch (Exception e)
        {
            Log.Error("OpenReview failed: " + e);
        }
    }
}
