/*
 * Checks who receives the back key: tests register listeners with the one shared
 * BackButtonController, let a ScreenScene press the key and compare the recorded calls. xUnit
 * creates a new instance, and with it a new scene, for each test and disposes it afterwards. The
 * controller is reached through a static instance, and the tests leave listeners registered, yet
 * each counts on starting with an empty list. An open dialog or platform sheet comes before the
 * listeners.
 */
using BriskWrapperCore;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Shell;

[Collection(ShellScreensCollection.Name)]
public sealed class BackButtonControllerTests : IDisposable
{
    private readonly ScreenScene _scene = new();
    private readonly BackButtonController _controller = BackButtonController.instance;

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Automatic_priorities_count_up_from_zero_and_restart_above_the_highest_remaining()
    {
        object a = new(), b = new(), c = new(), d = new();
        // A priority of -1 asks for an automatic one: 0 in an empty list, otherwise one above the
        // highest present. The list is ordered highest first, so a, b and c read back as 2, 1, 0.
        _controller.RegisterBackButtonListener(a, null, -1);
        _controller.RegisterBackButtonListener(b, null, -1);
        _controller.RegisterBackButtonListener(c, null, -1);
        _controller.registeredListeners.Select(l => l.priority).ShouldBe([2, 1, 0]);

        // With c gone the highest remaining priority is 1, so d gets 2 again and not 3: the number
        // comes from the listeners present, not from a running counter.
        _controller.UnregisterBackButtonListener(c);
        _controller.RegisterBackButtonListener(d, null, -1);
        _controller.registeredListeners.Select(l => (l.owner, l.priority)).ShouldBe([(d, 2), (b, 1), (a, 0)]);

        _controller.RegisterBackButtonListener(new object(), null, 7);
        _controller.registeredListeners[0].priority.ShouldBe(7);
        _controller.registeredListeners.Count.ShouldBe(_controller.listenerCount);
    }

    [Fact]
    public void A_simulated_platform_sheet_over_the_client_keeps_the_back_key_from_the_screens()
    {
        var calls = new List<string>();
        _controller.RegisterBackButtonListener("screen", () => calls.Add("screen"), -1);
        _ = new BriskWrapper.TestSupport.RoutedInput(_scene.harness.loop, _scene.input); // the sheet is presented as in the window
        var sheet = BriskWrapper.Platform.Sdk.Review.ReviewSheet.Show("Briskfield", requireWindow: false);
        sheet.ShouldNotBeNull();
        try
        {
            _scene.PressBack();
            calls.ShouldBeEmpty();
        }
        finally
        {
            // Runs even when an assertion fails, so that the sheet does not stay up and swallow
            // the key in later tests.
            BriskWrapper.Platform.Sdk.Review.ReviewSheet.Reset();
        }
        // The single entry expected below also shows that the press made under the sheet was
        // dropped, not kept for later.
        _scene.PressBack();
        calls.ShouldBe(["screen"]);
    }

    [Fact]
    public void Registering_an_owner_twice_keeps_the_first_registration()
    {
        var owner = new object();
        var calls = new List<string>();
        _controller.RegisterBackButtonListener(owner, () => calls.Add("first"), -1);
        // Differs in callback and priority, so a replaced registration would show up as "second"
        // in the calls.
        _controller.RegisterBackButtonListener(owner, () => calls.Add("second"), 5);

        _scene.log.Contains("[BACK BUTTON CONTRLLER] - Trying to register listner that is already registered.").ShouldBeTrue();
        _controller.listenerCount.ShouldBe(1);
        _scene.PressBack();
        calls.ShouldBe(["first"]);
    }

    [Fact]
    public void Each_release_reaches_only_the_newest_listener_and_none_is_no_fault()
    {
        _scene.PressBack(); // nobody listens: nothing happens
        var calls = new List<string>();
        _controller.RegisterBackButtonListener("older", () => calls.Add("older"), -1);
        _controller.RegisterBackButtonListener("newer", () => calls.Add("newer"), -1);

        _scene.PressBack();
        _scene.PressBack();
        _scene.Step(); // a frame without a release delivers nothing
        calls.ShouldBe(["newer", "newer"]);

        _controller.UnregisterBackButtonListener("newer");
        // Removing an unknown owner must change nothing: the next press still finds "older".
        _controller.UnregisterBackButtonListener("nobody");
        _scene.PressBack();
        calls.ShouldBe(["newer", "newer", "older"]);
    }

    [Fact]
    public async Task With_a_dialog_open_the_key_reaches_only_the_dialog_and_afterwards_the_screen_again()
    {
        var screen = new TestScreen(ScreenType.Welcome);
        _scene.manager.Add(screen);
        Task<AbstractDialog.Button>? shown = null;
        _scene.harness.OnMain(() => shown = Dialog.Show("Leave?", "Stay", "Leave"));

        _scene.PressBack();
        _scene.Step();
        // The back key answers for the first button, hence the result First, here "Stay".
        shown!.IsCompletedSuccessfully.ShouldBeTrue();
        (await shown).ShouldBe(AbstractDialog.Button.First);
        screen.backPresses.ShouldBe(0);

        _scene.PressBack();
        screen.backPresses.ShouldBe(1);
    }
}
