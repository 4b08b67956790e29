/*
 * Drives the sign-in sheet without a window, from showing it to the choice it returns. Show opens
 * it on the harness's main thread and hands back the pending task; tests then send clicks, drags
 * or the back key through RoutedInput, aimed with the same SheetLayout calculation. The current
 * sheet is static and only one can be up, so the fixture cancels what a test leaves open. The test
 * that starts a new run sits in a separate collection, kept from running in parallel.
 */
using System.Numerics;
using BriskWrapper.Platform.Sdk.Common;
using BriskWrapper.Platform.Sdk.SignIn;
using BriskWrapper.Platform.Sdk.Views;
using BriskWrapper.Platform.UI;
using BriskWrapper.TestSupport;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

/// <summary>The sheet's choice logic, driven by pointer events through the window's input router (no window needed).</summary>
public sealed class SignInSheetTests : IDisposable
{
    private static readonly SheetColor _blue = new(0, 121, 241);

    private static readonly TestIdentity[] _identities =
    [
        SignInScope.Identity("a", "A", "a@x", "", "", ""),
        SignInScope.Identity("b", "B", "b@x", "", "", ""),
    ];

    private readonly FrameHarness _harness = new();
    private readonly RoutedInput _input;

    public SignInSheetTests()
    {
        _input = new RoutedInput(_harness.loop);
    }

    public void Dispose()
    {
        // Some tests end with their sheet still up, and the next Show would then be refused
        // because another sign-in is in progress.
        SignInSheet.current?.Cancel();
        _harness.Dispose();
    }

    /// <summary>
    /// Worked out at each use from the input's size and the number of identities. Both must agree
    /// with what the sheet uses, or clicks miss their rows.
    /// </summary>
    private SheetLayout layout => SheetLayout.For(_input.size.width, _input.size.height, _identities.Length);

    private Task<SheetChoice> Show()
    {
        Task<SheetChoice>? shown = null;
        // OnMain has run the call by the time it returns, so the task is set. Waiving the window
        // is what lets the sheet open here.
        _harness.OnMain(() => shown = SignInSheet.Show("Sign in", DemoToken.google, _blue, _identities, requireWindow: false));
        return shown!;
    }

    [Fact]
    public async Task A_click_on_a_row_within_one_frame_picks_that_identity_and_gives_the_input_back()
    {
        var result = Show();
        // One frame lets the router see the new sheet and give it the input.
        _input.Frame();
        _input.router.owner.ShouldBe(InputOwner.Sheet);

        _input.Click(layout.rows[1]);

        // Checked before the await, so the click's own frame must have completed the choice. Index
        // 1 is identity "b".
        result.IsCompleted.ShouldBeTrue();
        (await result).ShouldBe(SheetChoice.Picked(1));
        SignInSheet.current.ShouldBeNull();
        // The release of the input is checked one frame after the sheet has gone.
        _input.Frame();
        _input.router.owner.ShouldBe(InputOwner.None, "nothing else here claims the window's input");
    }

    [Fact]
    public void Pressing_on_one_row_and_releasing_on_another_picks_nothing()
    {
        var result = Show();

        // A pick needs press and release on the same row; here the release lands on row 1 after a
        // press on row 0.
        _input.Drag(RoutedInput.Center(layout.rows[0]), RoutedInput.Center(layout.rows[1]));
        _input.Click(new Vector2(5, 5)); // the dimmed window above the sheet

        result.IsCompleted.ShouldBeFalse();
    }

    [Theory]
    [InlineData("button")]
    [InlineData("back key")]
    public async Task The_cancel_button_and_the_back_key_cancel(string how)
    {
        var result = Show();

        if (how == "button")
        {
            _input.Click(layout.cancel);
        }
        else
        {
            _input.Back();
        }

        (await result).cancelled.ShouldBeTrue();
    }

    [Fact]
    public async Task One_sheet_at_a_time_and_none_without_a_window()
    {
        var first = Show();
        Task<SheetChoice>? second = null;
        Task<SheetChoice>? windowless = null;
        _harness.OnMain(() =>
        {
            second = SignInSheet.Show("Again", DemoToken.google, _blue, _identities, requireWindow: false);
            // Leaves requireWindow at its default. A sheet is already up, yet the error is about
            // the window, so that check comes before the one for another sign-in.
            windowless = SignInSheet.Show("Window", DemoToken.google, _blue, _identities);
        });

        (await second!).error.ShouldBe("Another sign-in is in progress");
        (await windowless!).error.ShouldBe("No window to show the sign-in sheet in");
        // The two refusals leave the open sheet as it was.
        first.IsCompleted.ShouldBeFalse();
    }

    [Fact]
    public void The_rows_fit_between_the_header_and_the_cancel_button()
    {
        const int height = 960;
        // Three rows in a 540 by 960 window. From top to bottom, header, rows and cancel button
        // must not overlap, and the button must end within 960.
        var layout = SheetLayout.For(540, height, 3);

        // Above 0, so part of the window stays visible over the panel.
        layout.panel.Y.ShouldBeGreaterThan(0);
        layout.rows.Count.ShouldBe(3);
        (layout.rows[2].Y + layout.rows[2].Height).ShouldBeLessThanOrEqualTo(layout.cancel.Y);
        layout.rows[0].Y.ShouldBeGreaterThanOrEqualTo(layout.header.Y + layout.header.Height);
        (layout.cancel.Y + layout.cancel.Height).ShouldBeLessThanOrEqualTo(height);
    }
}

/// <summary>The sheets belong to the run: one still up when the run ends is closed, and the next run starts with none.</summary>
[Collection(SheetRunTests.Name)]
public sealed class SheetRunTests
{
    /// <summary>
    /// Ties the test class to the collection definition below; it has to be a constant because
    /// attributes take it as an argument.
    /// </summary>
    public const string Name = "Sheet tests that start runs";

    [Fact]
    public async Task A_sheet_up_when_the_run_ends_is_cancelled_and_the_next_run_shows_its_own()
    {
        using var harness = new FrameHarness();
        var input = new RoutedInput(harness.loop);
        Task<SheetChoice>? first = null;
        harness.OnMain(() => first = SignInSheet.Show("Sign in", DemoToken.google, new SheetColor(1, 2, 3), [SignInScope.Identity("a", "A", "a@x", "", "", "")], requireWindow: false));
        // The sheet must own the input before the run ends, or finding no owner afterwards would
        // prove nothing.
        input.Frame();
        input.router.owner.ShouldBe(InputOwner.Sheet);

        // Nothing cancels the sheet explicitly; starting a new run has to complete the pending
        // task.
        TestRun.Fresh();

        (await first!).cancelled.ShouldBeTrue();
        SignInSheet.current.ShouldBeNull();
        // No further frame is run on the old harness, so the router must let go as part of the
        // run's end.
        input.router.owner.ShouldBe(InputOwner.None, "the old run's router let go of the sheet");
        using var next = new FrameHarness();
        var nextInput = new RoutedInput(next.loop);
        Task<SheetChoice>? second = null;
        next.OnMain(() => second = SignInSheet.Show("Again", DemoToken.google, new SheetColor(1, 2, 3), [SignInScope.Identity("b", "B", "b@x", "", "", "")], requireWindow: false));
        // Laid out for one identity, matching the single one passed to Show, so row 0 is the whole
        // list.
        nextInput.Click(SheetLayout.For(nextInput.size.width, nextInput.size.height, 1).rows[0]);
        (await second!).ShouldBe(SheetChoice.Picked(0));
    }
}

/// <summary>
/// Starting a run closes sheets held in static state, which would cancel those of tests running at
/// the same time.
/// </summary>
[CollectionDefinition(SheetRunTests.Name, DisableParallelization = true)]
public sealed class SheetRunCollection;
