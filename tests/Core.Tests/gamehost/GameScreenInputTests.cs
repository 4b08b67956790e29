/*
 * Checks who receives the window's input while a review sheet lies over the game screen, using a
 * fake web view in place of the browser. The constructor opens the game screen and finishes its
 * first load; the test then sends clicks and back keys through the routed input. Ownership is read
 * after stepping frames, because it is settled while a frame runs. The sheet is shared by the
 * whole process, so it is reset before and after the test.
 */
using BriskWrapper.Platform.Sdk.Review;
using BriskWrapper.Platform.Sdk.Views;
using BriskWrapper.Platform.UI;
using BriskWrapper.Tests.Shell;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Modules.Localization;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.GameHost;

/// <summary>Who gets the window's input over the game screen: the page, until a simulated platform sheet takes all of it.</summary>
[Collection(ShellScreensCollection.Name)]
public sealed class GameScreenInputTests : IDisposable
{
    private readonly ScreenScene _scene = new();
    private readonly RoutedInput _input;
    private readonly FakeWebView _view;

    public GameScreenInputTests()
    {
        Localization.SetLanguage("en");
        ReviewSheet.Reset(); // one sheet at a time in a run: none left over
        _input = new RoutedInput(_scene.harness.loop, _scene.input);
        _scene.harness.OnMain(() => ScreenManager.ReplaceScreen(ScreenType.Game));
        // Single also proves that opening the screen made exactly one view.
        _view = _scene.webViews.Single();
        _scene.harness.OnMain(() => _view.FinishLoading(URLSettings.instance!.gameURL));
    }

    public void Dispose()
    {
        ReviewSheet.Reset();
        _scene.Dispose();
    }

    [Fact]
    public async Task The_page_gets_no_input_while_a_sheet_is_up_and_a_click_inside_one_frame_closes_the_sheet()
    {
        var backs = new List<string>();
        // An entry in this list means that a back key got past the sheet to the screens.
        BackButtonController.instance.RegisterBackButtonListener(this, () => backs.Add("screen"), 5);
        _scene.Step(2);
        _view.acceptsInput.ShouldBeTrue("nothing covers the page");
        ReviewSheet sheet = null!;
        _scene.harness.OnMain(() => sheet = ReviewSheet.Show("Briskfield", requireWindow: false)!);
        sheet.ShouldNotBeNull();

        _scene.Step();
        _input.router.owner.ShouldBe(InputOwner.Sheet);
        _view.acceptsInput.ShouldBeFalse();
        // Read after the frame in which the sheet took over, so any later growth is input that
        // leaked to the page.
        var inputUpdates = _view.inputUpdates;
        var layout = ReviewSheetLayout.For(_input.size.width, _input.size.height);
        // Index 3 is the fourth star, hence the rating of 4 expected below.
        _input.Click(layout.stars[3]);
        _scene.Step(2);
        _view.inputUpdates.ShouldBe(inputUpdates, "while the sheet is up the page takes no input");
        _input.Back(); // the sheet's back key, not the screens'

        backs.ShouldBeEmpty();
        (await sheet.closed).ShouldBe(0, "the back key closed the sheet without a review");
        sheet.rating.ShouldBe(4, "the click on the star within one frame counted");

        _scene.Step(2);
        _view.acceptsInput.ShouldBeTrue();
        _view.inputUpdates.ShouldBeGreaterThan(inputUpdates);
        _input.router.owner.ShouldBe(InputOwner.Screen, "the UI root owns the frame; the fake view makes no page claim");
        _input.Back();
        backs.ShouldBe(["screen"]);
    }
}
