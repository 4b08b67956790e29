using System.Numerics;
using BriskWrapper.Platform.Inspector;
using BriskWrapper.Platform.Sdk.Common;

namespace BriskWrapper.Platform.Sdk.Review;

/// <summary>
/// The review sheet of the simulated review service: the app's name, five stars and the
/// buttons "Not now" and "Submit" (which needs a star) above everything else in the window. It
/// closes on either button, on the back key and when the window closes. One sheet at a time;
/// main thread only.
/// </summary>
public sealed class ReviewSheet
{
    /// <summary>Drawing layer of the sheet: above screens, dialogs and overlays.</summary>
    public const int layer = SheetHost.layer;

    public const int maxStars = 5;

    private static ReviewSheet? _current;

    private readonly TaskCompletionSource<int> _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly SheetHost _host;

    private ReviewSheet(FrameLoop loop, string appName)
    {
        this.appName = appName;
        _host = new SheetHost(loop,
            draw: (width, height) => ReviewSheetView.Draw(this, ReviewSheetLayout.For(width, height)),
            click: Click, back: Later, closing: () => Close(0));
    }

    /// <summary>The sheet on screen, or null.</summary>
    public static ReviewSheet? current => _current;

    /// <summary>Stars of the last submitted review of this run; null before the first.</summary>
    public static int? lastSubmitted { get; private set; }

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
        if ((requireWindow && !AppHost.isRunning) || _current is not null)
        {
            return null;
        }
        var sheet = new ReviewSheet(FrameLoop.current, appName);
        _current = sheet;
        sheet._host.Attach();
        Bridge.SheetShown("ReviewSheet", appName);
        return sheet;
    }

    /// <summary>Chooses 1 to 5 stars, as a click on a star does; other numbers are ignored.</summary>
    public void Rate(int stars)
    {
        if (stars is >= 1 and <= maxStars && ReferenceEquals(_current, this))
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
        lastSubmitted = rating;
        Log.Info("Review simulation: the user submitted " + rating + " star(s)");
        Close(rating);
    }

    public void Later()
    {
        Log.Info("Review simulation: the user closed the review sheet without a review");
        Close(0);
    }

    /// <summary>A press and release of the left button at these points in a window of that size.</summary>
    public void Click(Vector2 pressed, Vector2 released, int width, int height)
    {
        var layout = ReviewSheetLayout.For(width, height);
        var target = layout.Hit(released);
        if (target is null || target != layout.Hit(pressed))
        {
            return;
        }
        switch (target.Value)
        {
            case ReviewSheetLayout.later:
                Later();
                break;
            case ReviewSheetLayout.submit:
                Submit();
                break;
            default:
                Rate(target.Value);
                break;
        }
    }

    /// <summary>Forgets the last submitted review and closes a sheet left open (tests).</summary>
    public static void Reset()
    {
        _current?.Close(0);
        lastSubmitted = null;
    }

    private void Close(int submitted)
    {
        if (!ReferenceEquals(_current, this))
        {
            return;
        }
        _current = null;
        _host.Detach();
        _closed.TrySetResult(submitted);
    }
}
