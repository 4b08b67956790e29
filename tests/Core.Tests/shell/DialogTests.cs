/*
 * Drives Dialog, ConnectionLost and LoadingBar as a player would and checks both the widgets and
 * the tasks their callers wait on. A test starts the call through OnMain, which hands back the
 * task at once, finds the widget in dialogs, then clicks and steps frames, and finally reads the
 * task with ResultOf. Frames pass as the test asks for them, so the counts given to Step are part
 * of what is checked.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using BriskWrapperCore;
using Modules.Localization;
using Shouldly;
using Xunit;
using DialogButton = BriskWrapperCore.AbstractDialog.Button;

namespace BriskWrapper.Tests.Shell;

[Collection(ShellScreensCollection.Name)]
public sealed class DialogTests : IDisposable
{
    private readonly ScreenScene _scene = new();

    public DialogTests()
    {
        // The language is static state that other tests change, and several expectations here are
        // literal English texts.
        Localization.SetLanguage("en");
    }

    public void Dispose() => _scene.Dispose();

    private T OnMain<T>(Func<T> start)
    {
        // The harness takes an action without a result, so the value leaves through this captured
        // variable. That works only because the action has run by the time the harness call
        // returns.
        T result = default!;
        _scene.harness.OnMain(() => result = start());
        return result;
    }

    /// <summary>The result of a task that must have completed by now.</summary>
    private static T ResultOf<T>(Task<T> task)
    {
        // Checked before the result is read, because GetResult on an unfinished task would block
        // the very thread that steps the frames.
        task.IsCompletedSuccessfully.ShouldBeTrue();
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Read anew at each access, so the same expression serves before and after a dialog closes.
    /// </summary>
    private IReadOnlyList<Widget> dialogs => _scene.root.dialogs.children;

    [Fact]
    public void Dialog_with_two_labels_completes_with_the_pressed_button_and_is_gone_at_the_press()
    {
        var shown = OnMain(() => Dialog.Show("Delete the account?", "Delete", "Keep"));
        var dialog = dialogs.OfType<Dialog>().ShouldHaveSingleItem();
        dialog.dialogText.text.ShouldBe("Delete the account?");
        dialog.firstButtonText.text.ShouldBe("Delete");
        dialog.secondButtonText!.text.ShouldBe("Keep");

        _scene.Click(dialog.secondButton!);
        dialog.isDestroyed.ShouldBeTrue();
        dialogs.ShouldBeEmpty();
        _scene.Step();
        shown.IsCompletedSuccessfully.ShouldBeTrue();
        ResultOf(shown).ShouldBe(DialogButton.Second);
        dialog.state.ShouldBe(DialogState.Closed);
    }

    [Fact]
    public void Two_quick_presses_are_decided_by_the_first()
    {
        var shown = OnMain(() => Dialog.Show("Two buttons", "One", "Two"));
        var dialog = dialogs.OfType<Dialog>().Single();
        // The clicks below are sent by coordinates, so the new dialog needs its layout before the
        // button centres are read.
        _scene.root.Layout();
        // Both presses fall into one frame: the first destroys the dialog, the second finds nothing.
        _scene.input.Click(dialog.firstButton.center).Click(dialog.secondButton!.center);
        _scene.Step(2);
        ResultOf(shown).ShouldBe(DialogButton.First);
        // A late call on the closed dialog must not overturn the decision: the result stays First.
        dialog.OnClickButton(DialogButton.Second);
        dialog.result.ShouldBe(DialogButton.First);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Without_a_second_label_only_the_first_button_shows(string? second)
    {
        OnMain(() => Dialog.Show("Saved", "Ok", second));
        var dialog = dialogs.OfType<Dialog>().Single();
        // The second button exists even without a label but is inactive, so a click on it reports
        // false. Null and an empty string count alike.
        dialog.secondButton!.activeInHierarchy.ShouldBeFalse();
        _scene.root.Click(dialog.secondButton).ShouldBeFalse();
        _scene.root.Click(dialog.firstButton).ShouldBeTrue();
    }

    [Fact]
    public void Handle_failing_twice_keeps_one_dialog_through_both_retries_and_closes_it_after_the_success()
    {
        var attempts = 0;
        // Handle calls this generator once per attempt. Waiting for a frame makes each failure
        // arrive later and not during the call; attempts 1 and 2 throw, attempt 3 returns 42.
        var handled = OnMain(() => ConnectionLost.Handle(async () =>
        {
            attempts++;
            await Frame.Next();
            if (attempts < 3)
            {
                throw new HttpRequestException("connection refused");
            }
            return 42;
        }));
        _scene.Step(3);
        // Three frames have passed and there is still one attempt: a retry waits for a press.
        attempts.ShouldBe(1);
        var dialog = dialogs.OfType<ConnectionLost>().ShouldHaveSingleItem();
        dialog.dialogText.text.ShouldBe(Localization.Translate("no-internet"));
        dialog.firstButtonText.text.ShouldBe(Localization.Translate("btn-retry"));
        _scene.log.Contains("Connection error: connection refused", LogSeverity.Error).ShouldBeTrue();

        _scene.Click(dialog.firstButton);
        _scene.Click(dialog.firstButton); // pressed while the attempt runs: not armed, changes nothing
        _scene.Step(3);
        // Had the second click been remembered, the second failure would have led straight to a
        // third attempt and the count would be 3.
        attempts.ShouldBe(2);
        dialogs.OfType<ConnectionLost>().ShouldHaveSingleItem().ShouldBeSameAs(dialog);
        dialog.state.ShouldBe(DialogState.Opened);

        _scene.PressBack(); // the back key retries as the button does
        _scene.Step(3);
        attempts.ShouldBe(3);
        handled.IsCompletedSuccessfully.ShouldBeTrue();
        ResultOf(handled).ShouldBe(42);
        // The success closes the dialog by itself; no further press is needed.
        dialog.isDestroyed.ShouldBeTrue();
        dialog.state.ShouldBe(DialogState.Closed);
        dialogs.ShouldBeEmpty();
    }

    [Fact]
    public void Handle_counts_an_error_thrown_by_the_generator_itself()
    {
        var calls = 0;
        var handled = OnMain(() => ConnectionLost.Handle(() =>
        {
            // The first call throws before any task exists, so Handle has to cover the call of the
            // generator as well as the awaiting of its task.
            if (++calls == 1)
            {
                throw new InvalidOperationException("no connection yet");
            }
            return Task.CompletedTask;
        }));
        _scene.Step();
        // The failure becomes a dialog and not a faulted task, so the caller keeps waiting for the
        // retry.
        handled.IsCompleted.ShouldBeFalse();
        _scene.Click(dialogs.OfType<ConnectionLost>().Single().firstButton);
        _scene.Step(2);
        handled.IsCompletedSuccessfully.ShouldBeTrue();
        calls.ShouldBe(2);
    }

    [Fact]
    public void HandleOnce_on_a_failing_task_shows_Ok_and_gives_false_only_after_the_press()
    {
        // Lets HandleOnce begin on a task that is still pending and fail it afterwards.
        var failing = new TaskCompletionSource();
        var once = OnMain(() => ConnectionLost.HandleOnce(failing.Task));
        failing.SetException(new TimeoutException("server too slow"));
        _scene.Step(2);
        var dialog = dialogs.OfType<ConnectionLost>().ShouldHaveSingleItem();
        dialog.firstButtonText.text.ShouldBe("Ok");
        dialog.dialogText.text.ShouldBe(Localization.Translate("no-internet"));
        _scene.log.Contains("Error executing task: server too slow", LogSeverity.Error).ShouldBeTrue();
        // Frames alone must not end the wait: the caller learns of the failure only once the
        // player has confirmed it.
        _scene.Step(5);
        once.IsCompleted.ShouldBeFalse();

        _scene.Click(dialog.firstButton);
        _scene.Step();
        once.IsCompletedSuccessfully.ShouldBeTrue();
        ResultOf(once).ShouldBeFalse();
        dialogs.ShouldBeEmpty();
    }

    [Fact]
    public void HandleOnce_gives_the_result_on_success_and_the_empty_value_after_a_failure()
    {
        // Tasks that have already succeeded give their result without a single frame step and
        // without a dialog. A task with a value yields that value, a plain one yields true.
        ResultOf(OnMain(() => ConnectionLost.HandleOnce(Task.FromResult("answer")))).ShouldBe("answer");
        ResultOf(OnMain(() => ConnectionLost.HandleOnce(Task.CompletedTask))).ShouldBeTrue();
        dialogs.ShouldBeEmpty();

        var number = OnMain(() => ConnectionLost.HandleOnce(Task.FromException<int>(new IOException("reset"))));
        _scene.Step();
        _scene.Click(dialogs.OfType<ConnectionLost>().Single().firstButton);
        _scene.Step();
        // After a failure the caller gets the default of the type, 0 for an int, and no exception.
        ResultOf(number).ShouldBe(0);
    }

    [Fact]
    public void ShowBar_on_a_finished_task_is_on_screen_for_a_frame_then_gone()
    {
        var framesWithBar = 0;
        // The bar is gone by the time Step returns, so a frame callback has to count it. It is
        // added before ShowBar so that no frame is missed.
        _scene.harness.loop.AddUpdate(() => framesWithBar += dialogs.OfType<LoadingBar>().Count());
        var shown = OnMain(() => LoadingBar.ShowBar(Task.FromResult(7), "Saving"));
        var bar = dialogs.OfType<LoadingBar>().ShouldHaveSingleItem();
        bar.barText.text.ShouldBe("Saving");
        // The task given was finished from the start, yet the caller still waits for the bar.
        shown.IsCompleted.ShouldBeFalse();

        _scene.Step(2);
        ResultOf(shown).ShouldBe(7);
        framesWithBar.ShouldBeGreaterThanOrEqualTo(1);
        bar.isTaskFinished.ShouldBeTrue();
        bar.isDestroyed.ShouldBeTrue();
    }

    [Fact]
    public void ShowBar_on_a_failing_task_keeps_the_bar_under_the_error_dialog_until_it_is_closed()
    {
        var shown = OnMain(() => LoadingBar.ShowBar(Task.FromException(new HttpRequestException("offline")), null));
        _scene.Step(2);
        var bar = dialogs.OfType<LoadingBar>().ShouldHaveSingleItem();
        bar.barText.text.ShouldBe("Loading...", "a null text keeps the template's");
        var error = dialogs.OfType<ConnectionLost>().ShouldHaveSingleItem();
        // A later child lies above an earlier one, so the error covers the bar.
        dialogs.ToList().IndexOf(error).ShouldBeGreaterThan(dialogs.ToList().IndexOf(bar));

        _scene.Click(error.firstButton);
        // Closing the error does not remove the bar in the same press; the waiting code does so in
        // the frames that follow, and then yields false.
        bar.isDestroyed.ShouldBeFalse();
        _scene.Step(2);
        bar.isDestroyed.ShouldBeTrue();
        ResultOf(shown).ShouldBeFalse();
    }

    [Fact]
    public void The_spinner_turns_by_real_frame_time_until_the_task_is_finished()
    {
        var bar = OnMain(() => LoadingBar.Show(null));
        bar.rotationSpeed = 0.5f;
        // Half a turn per second for two frames of 0.25 s makes a quarter turn, the 90 degrees
        // expected below.
        _scene.harness.loop.deltaTime = 0.25f;
        _scene.Step(2);
        bar.bar!.rotation.ShouldBe(90, 0.01);
        bar.isTaskFinished = true;
        // Were the spinner still turning, these two frames would bring it to 180 degrees.
        _scene.Step(2);
        bar.bar.rotation.ShouldBe(90, 0.01);
    }

    [Fact]
    public void Custom_texts_replace_the_translations()
    {
        var dialog = OnMain(() => ConnectionLost.Show("Site is down", "Try again"));
        dialog.dialogText.text.ShouldBe("Site is down");
        dialog.firstButtonText.text.ShouldBe("Try again");
        dialog.CloseDialog();
        dialogs.ShouldBeEmpty();
    }

    [Fact]
    public void Without_its_template_a_dialog_fails_the_waiting_caller_with_the_error()
    {
        // The template registry is shared, so the finally block registers everything again even if
        // an assertion fails; later dialogs need the template.
        Templates.Unregister(ShellTemplates.dialog);
        try
        {
            var shown = OnMain(() => Dialog.Show("text", "Ok"));
            // The error arrives through the task, without a frame step, and does not escape from
            // Show itself.
            shown.IsFaulted.ShouldBeTrue();
            _scene.log.Contains("Dialogs/Dialog not found", LogSeverity.Error).ShouldBeTrue();
        }
        finally
        {
            CoreTemplates.RegisterAll();
        }
    }
}
