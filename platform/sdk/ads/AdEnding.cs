namespace BriskWrapper.Platform.Sdk.Ads;

/// <summary>How an ad on screen ends: by the user's close, or by itself as a scripted run wants it.</summary>
public enum AdEnding
{
    /// <summary>The ad waits for the user's close button or back key.</summary>
    UserCloses,

    /// <summary>Watched to the end (the reward granted), then closed without a person.</summary>
    ClosesAtEnd,

    /// <summary>Closed halfway through the video, before the reward.</summary>
    ClosesEarly,
}
