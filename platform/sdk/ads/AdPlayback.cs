namespace BriskWrapper.Platform.Sdk.Ads;

/// <summary>
/// One ad on screen: its video runs for a fixed time with a countdown; when it ends a rewarded ad
/// grants its reward and the close button appears. Closing before the end grants nothing.
/// Runs on the main thread; the notifications it causes are raised on the SDK thread.
/// </summary>
public sealed class AdPlayback
{
    private readonly Reward _reward;
    private readonly bool _rewardAfterClose;

    internal AdPlayback(FullScreenAd ad, double seconds, AdNetworkSimulation settings, AdEnding ending = AdEnding.UserCloses)
    {
        this.ad = ad;
        this.ending = ending;
        duration = Math.Max(0, seconds);
        _reward = new Reward(settings.rewardType, settings.rewardAmount);
        _rewardAfterClose = settings.rewardAfterClose;
        sponsorName = settings.sponsorName;
        sponsorTagline = settings.sponsorTagline;
    }

    public FullScreenAd ad { get; }

    /// <summary>Whether the ad waits for the user or closes itself (scripted runs).</summary>
    public AdEnding ending { get; }

    public bool isRewarded => ad.format == AdFormat.Rewarded;

    public double duration { get; }

    public double elapsed { get; private set; }

    public double remainingSeconds => Math.Max(0, duration - elapsed);

    /// <summary>True once the video has played to its end; the close button shows from then on.</summary>
    public bool videoEnded { get; private set; }

    public bool rewardGranted { get; private set; }

    public bool isFinished { get; private set; }

    public Reward reward => _reward;

    public string sponsorName { get; }

    public string sponsorTagline { get; }

    internal void Begin()
    {
        ad.NotifyOpening();
        Advance(0);
    }

    /// <summary>Moves the video on by the given time; the end is reached once.</summary>
    public void Advance(double seconds)
    {
        if (isFinished || videoEnded)
        {
            return;
        }
        elapsed = Math.Min(duration, elapsed + Math.Max(0, seconds));
        if (ending == AdEnding.ClosesEarly && elapsed >= duration / 2 && elapsed > 0)
        {
            Close();
            return;
        }
        if (elapsed < duration)
        {
            return;
        }
        videoEnded = true;
        if (isRewarded)
        {
            rewardGranted = true;
            if (!_rewardAfterClose)
            {
                ad.NotifyReward(_reward);
            }
        }
        if (ending == AdEnding.ClosesAtEnd)
        {
            Close();
        }
    }

    /// <summary>Closes the ad: the close button after the end, or the back key at any time.</summary>
    public void Close()
    {
        if (isFinished)
        {
            return;
        }
        isFinished = true;
        ad.NotifyClosed();
        if (rewardGranted && _rewardAfterClose)
        {
            ad.NotifyReward(_reward);
        }
        AdScreen.Finished(this);
    }

    /// <summary>A click on the sponsor: an interstitial reports that the user leaves the application.</summary>
    public void ClickThrough()
    {
        if (!isFinished)
        {
            ad.NotifyLeavingApplication();
        }
    }
}
