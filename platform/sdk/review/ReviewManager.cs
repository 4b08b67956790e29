using BriskWrapper.Platform.Inspector;

namespace BriskWrapper.Platform.Sdk.Review;

/// <summary>
/// The simulated in-app review service. <see cref="RequestReviewFlow"/> yields the review
/// information (or an error code) after a short delay; <see cref="LaunchReviewFlow"/> shows the
/// review sheet in the window and ends when the user has left it. Neither tells whether the
/// sheet was shown or what the user chose. The error codes and delays come from
/// <see cref="ReviewSimulation"/>. Both steps are started on the main thread.
/// </summary>
public sealed class ReviewManager
{
    private sealed class Counts
    {
        public int requests;
        public int launches;
    }

    private static Counts counts => ClientRun.current.Get(() => new Counts());

    /// <summary>Requests started in this run.</summary>
    public static int requests => Volatile.Read(ref counts.requests);

    /// <summary>Launches started in this run.</summary>
    public static int launches => Volatile.Read(ref counts.launches);

    public Task<ReviewRequest> RequestReviewFlow()
    {
        Interlocked.Increment(ref counts.requests);
        Bridge.SdkCall("Review", "RequestReviewFlow");
        var script = ReviewSimulation.instance;
        var error = ReviewSimulation.Parse(script.requestError, ReviewErrorCode.ErrorRequestingFlow);
        return Later(script.requestDelaySeconds, () =>
        {
            Bridge.SdkResult("Review", "RequestReviewFlow", error.ToString());
            return new ReviewRequest(error, error == ReviewErrorCode.NoError ? new PlayReviewInfo() : null);
        });
    }

    /// <summary>Ends with <see cref="ReviewErrorCode.ErrorLaunchingFlow"/> for information that was already launched.</summary>
    public Task<ReviewErrorCode> LaunchReviewFlow(PlayReviewInfo reviewInfo)
    {
        ArgumentNullException.ThrowIfNull(reviewInfo);
        Interlocked.Increment(ref counts.launches);
        Bridge.SdkCall("Review", "LaunchReviewFlow");
        var script = ReviewSimulation.instance;
        if (!reviewInfo.TakeForLaunch())
        {
            Log.Warning("Review simulation: the review information was launched before");
            return Later(script.launchDelaySeconds, () => ReviewErrorCode.ErrorLaunchingFlow);
        }
        var error = ReviewSimulation.Parse(script.launchError, ReviewErrorCode.ErrorLaunchingFlow);
        if (error != ReviewErrorCode.NoError || !script.showSheet)
        {
            return Later(script.launchDelaySeconds, () =>
            {
                Bridge.SdkResult("Review", "LaunchReviewFlow", error + (script.showSheet ? "" : ", nothing shown"));
                return error;
            });
        }
        var done = new TaskCompletionSource<ReviewErrorCode>(TaskCreationOptions.RunContinuationsAsynchronously);
        ShowSheetLater(MainThread.Switch(), script, done).LogFailure("Review simulation: the review sheet was not shown");
        return done.Task;
    }

    private static async Task ShowSheetLater(MainThread.SwitchAwaitable main, ReviewSimulation script, TaskCompletionSource<ReviewErrorCode> done)
    {
        try
        {
            await SimulatedTime.After(script.launchDelaySeconds);
        }
        catch (OperationCanceledException)
        {
            // The run ended first: nobody is left to show the sheet to.
            done.TrySetCanceled();
            return;
        }
        await main;
        ShowSheet(script, done);
    }

    private static void ShowSheet(ReviewSimulation script, TaskCompletionSource<ReviewErrorCode> done)
    {
        try
        {
            var sheet = ReviewSheet.Show(script.appName, requireWindow: script.answer.Length == 0);
            if (sheet is null)
            {
                // Nothing to show it in, or a sheet is already up: the flow ends unseen, as a quota-limited one does.
                done.TrySetResult(ReviewErrorCode.NoError);
                return;
            }
            Bridge.SdkResult("Review", "LaunchReviewFlow", "review sheet shown");
            sheet.closed.ContinueWith(_ => done.TrySetResult(ReviewErrorCode.NoError), TaskScheduler.Default);
            Answer(sheet, script.answer);
        }
        catch (Exception e)
        {
            Log.Error("Review simulation: the review sheet failed: " + e);
            done.TrySetResult(ReviewErrorCode.ErrorLaunchingFlow);
        }
    }

    private static void Answer(ReviewSheet sheet, string answer)
    {
        if (answer.Length == 0)
        {
            return;
        }
        if (answer.StartsWith("rate:", StringComparison.Ordinal) && int.TryParse(answer.AsSpan(5), out var stars))
        {
            sheet.Rate(stars);
            sheet.Submit();
            return;
        }
        if (answer != "later")
        {
            Log.Warning("Review simulation: unknown scripted answer '" + answer + "', closing the sheet");
        }
        sheet.Later();
    }

    private static async Task<T> Later<T>(double seconds, Func<T> result)
    {
        await SimulatedTime.After(seconds);
        return result();
    }
}
