using BriskWrapper.Platform.Inspector;
using BriskWrapper.Platform.Sdk.Common;

namespace BriskWrapper.Platform.Sdk.Review;

/// <summary>
/// The review sheet of the simulated review service: the app's name, five stars and the
/// buttons "Not now" and "Submit" (which needs a star) above everything else in the window. It
/// closes on either button, on the back key and when the window closes. One sheet at a time per
/// run; main thread only.
/// </summary>
public sealed class ReviewSheet
{
    public const int maxStars = 5;

    private readonly TaskCompletionSource<int> _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly State _state;
    private IDisposable? _view;

    private ReviewSheet(State state, FrameLoop loop, string appName)
    {
        _state = state;
        this.loop = loop;
        this.appName = appName;
    }

    /// <summary>The sheet on screen, or null.</summary>
    public static ReviewSheet? current => state.current;

    /// <summary>Stars of the last submitted review of this run; null before the first.</summary>
    public static int? lastSubmitted => state.lastSubmitted;

    private static State state => ClientRun.current.Get(() => new State());

    /// <summary>The loop of the window the sheet is on.</summary>
    public FrameLoop loop { get; }

    public string appName { get; }

    /// <summary>Stars chosen so far, 0 for none.</summary>
    public int rating { get; private set; }

    /// <summary>Ends when the sheet has closed: the submitted stars, 0 when the user did not submit.</summary>
    public Task<int> closed => _closed.Task;

    /// <summary>
    /// Puts a sheet on the window of the calling code's loop; null when there is no window (unless
    /// <paramref name="requireWindow"/> is false) or another sheet is up.
    /// </summary>
    public static ReviewSheet? Show(string appName, bool requireWindow = true)
    {
        var state = ReviewSheet.state;
        if ((requireWindow && SdkSheets.presenter?.hasWindow != true) || state.current is not null)
        {
            return null;
        }
        var sheet = new ReviewSheet(state, FrameLoop.current, appName);
        state.current = sheet;
        sheet._view = SdkSheets.Present(p => p.Present(sheet));
        Bridge.SheetShown("ReviewSheet", appName);
        return sheet;
    }

    /// <summary>Chooses 1 to 5 stars, as a click on a star does; other numbers are ignored.</summary>
    public void Rate(int stars)
    {
        if (stars is >= 1 and <= maxStars && ReferenceEquals(_state.current, this))
        {
            rating = stars;
        }
    }

    /// <summary>Submits the chosen stars; nothing happens while none is chosen.</summary>
    public void Submit()
    {
        if (rating == 0)
        {
            return;
        }
        _state.lastSubmitted = rating;
        Log.Info("Review simulation: the user submitted " + rating + " star(s)");
        Close(rating);
    }

    public void Later()
    {
        Log.Info("Review simulation: the user closed the review sheet without a review");
        Close(0);
    }

    /// <summary>Closes the sheet without a review, as the window closing does.</summary>
    public void Dismiss() => Close(0);

    /// <summary>Forgets the last submitted review and closes a sheet left open (tests).</summary>
    public static void Reset()
    {
        var state = ReviewSheet.state;
        state.current?.Close(0);
        state.lastSubmitted = null;
    }

    private void Close(int submitted)
    {
        if (!ReferenceEquals(_state.current, this))
        {
            return;
        }
        _state.current = null;
        _view?.Dispose();
        _view = null;
        _closed.TrySetResult(submitted);
    }

    // The run's sheet and last review; a sheet still up when the run ends closes without one.
    private sealed class State : IDisposable
    {
        public ReviewSheet? current;
        public int? lastSubmitted;

        public void Dispose() => current?.Close(0);
    }
}
