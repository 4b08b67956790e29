/*
 * Covers the in-app review from the scripted review service up to the rating sheet. The first
 * tests script the error codes of the two steps, request and launch, and run the flow directly or
 * through a hooked URL; the next ones use ReviewManager by itself. The last two open the sheet
 * without a window and click on it through routed input. Request and launch counts and the last
 * submitted rating are static, and FeatureScope resets the sheet around each test.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Review;
using BriskWrapper.Platform.Sdk.Views;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Features;

[Collection(InGameFeatures.Name)]
public sealed class ReviewTests : IDisposable
{
    /// <summary>
    /// The name of the error code follows each prefix; a launch text that names no code is reported
    /// as ErrorLaunchingFlow.
    /// </summary>
    private const string RequestLine = "Error occurred in request of review window!!\n Type---> ";
    private const string LaunchLine = "Error occurred in launch of review window!!\n Type---> ";

    private readonly FeatureScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Theory]
    [InlineData("NoError", "NoError", true, null, 1)]
    [InlineData("ErrorRequestingFlow", "NoError", false, RequestLine + "ErrorRequestingFlow", 0)]
    [InlineData("PlayStoreNotFound", "NoError", false, RequestLine + "PlayStoreNotFound", 0)]
    [InlineData("3", "NoError", false, RequestLine + "PlayStoreNotFound", 0)] // a number names the code too
    [InlineData("NoError", "ErrorLaunchingFlow", false, LaunchLine + "ErrorLaunchingFlow", 1)]
    [InlineData("NoError", "PlayStoreNotFound", false, LaunchLine + "PlayStoreNotFound", 1)]
    [InlineData("NoError", "no such code", false, LaunchLine + "ErrorLaunchingFlow", 1)]
    public void The_review_request_succeeds_only_when_neither_step_reports_an_error(
        string requestError, string launchError, bool shown, string? errorLine, int launches)
    {
        FeatureScope.ScriptReview(requestError, launchError, answer: "later");

        _scope.Run(IAReviewWindow.RequestReview).ShouldBe(shown);

        // At most one detailed line is expected, because the flow ends at the first step that
        // fails.
        _scope.log.Texts(LogSeverity.Error).Where(l => l.StartsWith("Error occurred", StringComparison.Ordinal))
            .ShouldBe(errorLine is null ? [] : [errorLine]);
        ReviewManager.requests.ShouldBe(1);
        // A failed request never gets to the launch, giving 0, while a launch that fails has still
        // been counted, giving 1.
        ReviewManager.launches.ShouldBe(launches);
    }

    [Theory]
    [InlineData("NoError", "NoError", false)]
    [InlineData("ErrorRequestingFlow", "NoError", true)]
    [InlineData("NoError", "ErrorLaunchingFlow", true)]
    public void A_hooked_review_url_runs_the_flow_and_reports_a_failure_after_the_detailed_line(string requestError, string launchError, bool fails)
    {
        FeatureScope.ScriptReview(requestError, launchError, answer: "rate:4");
        _ = new ReviewWindowURLParser();

        _scope.harness.OnMain(() => URLRouter.instance.CallMatchingOverrideURLPatterns(FeatureScope.gameURL + "/api/inAppReview"));
        // The hooked call returns nothing to wait on, so the end is seen from its effects: the
        // failure line, or the 4 stars taken from the answer "rate:4".
        _scope.harness.RunUntil(() => ReviewManager.requests == 1 && (fails ? _scope.log.Contains("Could not show review window") : ReviewSheet.lastSubmitted == 4));

        var errors = _scope.log.Texts(LogSeverity.Error).ToList();
        if (fails)
        {
            // Here all error lines count, so an additional one would fail the test.
            errors.Count.ShouldBe(2);
            errors[0].ShouldStartWith("Error occurred in");
            errors[1].ShouldBe("Could not show review window");
        }
        else
        {
            errors.ShouldBeEmpty();
        }
    }

    [Fact]
    public void Without_a_window_or_a_scripted_answer_the_launch_ends_unseen_without_error()
    {
        FeatureScope.ScriptReview("NoError", "NoError");

        // True means that neither step reported an error, not that the player saw or rated
        // anything.
        _scope.Run(IAReviewWindow.RequestReview).ShouldBeTrue();

        ReviewSheet.current.ShouldBeNull();
        ReviewSheet.lastSubmitted.ShouldBeNull();
    }

    [Fact]
    public void Review_information_is_good_for_one_launch()
    {
        FeatureScope.ScriptReview("NoError", "NoError", showSheet: false);
        var manager = new ReviewManager();

        var codes = _scope.Run(async () =>
        {
            // The same information goes into both launches: the first uses it up and the second
            // gets ErrorLaunchingFlow.
            var info = (await manager.RequestReviewFlow()).GetResult();
            return new[] { await manager.LaunchReviewFlow(info), await manager.LaunchReviewFlow(info) };
        });

        codes.ShouldBe([ReviewErrorCode.NoError, ReviewErrorCode.ErrorLaunchingFlow]);
    }

    [Fact]
    public void A_failed_request_has_no_review_information()
    {
        FeatureScope.ScriptReview("ErrorRequestingFlow", "NoError");

        var request = _scope.Run(() => new ReviewManager().RequestReviewFlow());

        // The failed request itself completes normally; the exception comes only when its result
        // is read.
        Should.Throw<InvalidOperationException>(() => request.GetResult());
    }

    [Fact]
    public async Task Clicks_on_the_sheet_choose_stars_and_submit_only_with_a_star()
    {
        var input = new RoutedInput(_scope.harness.loop);
        // The layout is computed for the input's own size, so the clicks land on the sheet's real
        // buttons.
        var layout = ReviewSheetLayout.For(input.size.width, input.size.height);
        ReviewSheet sheet = null!;
        _scope.harness.OnMain(() => sheet = ReviewSheet.Show("Briskfield", requireWindow: false)!);

        // Submitting with no star chosen must leave the sheet open.
        input.Click(layout.submitButton);
        sheet.closed.IsCompleted.ShouldBeFalse();
        // The index starts at zero, so stars[2] is the third star and gives a rating of 3.
        input.Click(layout.stars[2]);
        sheet.rating.ShouldBe(3);
        input.Drag(RoutedInput.Center(layout.stars[4]), RoutedInput.Center(layout.stars[0])); // pressed on one star, released on another
        sheet.rating.ShouldBe(3);
        input.Click(layout.submitButton);

        sheet.closed.IsCompleted.ShouldBeTrue();
        (await sheet.closed).ShouldBe(3);
        ReviewSheet.current.ShouldBeNull();
        ReviewSheet.lastSubmitted.ShouldBe(3);
    }

    [Fact]
    public async Task Not_now_closes_the_sheet_without_a_review_and_a_second_sheet_waits_its_turn()
    {
        var input = new RoutedInput(_scope.harness.loop);
        ReviewSheet first = null!;
        ReviewSheet? second = null;
        _scope.harness.OnMain(() =>
        {
            first = ReviewSheet.Show("Briskfield", requireWindow: false)!;
            second = ReviewSheet.Show("Briskfield", requireWindow: false);
        });
        // Show gives null while another sheet is open, and the caller has to cope with that.
        second.ShouldBeNull();

        input.Click(ReviewSheetLayout.For(input.size.width, input.size.height).laterButton);

        first.closed.IsCompleted.ShouldBeTrue();
        (await first.closed).ShouldBe(0);
        // Closing without a review completes the task with 0, but that 0 is not recorded as a
        // submitted rating.
        ReviewSheet.lastSubmitted.ShouldBeNull();
    }
}
