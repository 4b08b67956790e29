/*
 * Checks what follows when a widget is hidden or destroyed. A component that records its callbacks
 * follows a label through both, and the second test watches the focused and the pressed widget
 * that the root keeps. Hiding takes effect at once in both tests, while a plain Destroy is
 * completed by the scene's next step.
 */
using BriskWrapper.Platform.UI;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public class LifecycleTests
{
    private sealed class Recorder : WidgetComponent
    {
        public readonly List<string> events = new();

        protected override void OnShown() => events.Add("shown");

        protected override void OnHidden() => events.Add("hidden");

        protected override void OnDestroyed() => events.Add("destroyed");
    }

    [Fact]
    public void Components_hear_when_their_widget_is_shown_hidden_by_itself_or_an_ancestor_and_destroyed()
    {
        using var scene = new UiScene();
        var parent = new Panel();
        var label = parent.Add(new Label("x"));
        var recorder = label.AddComponent(new Recorder());
        recorder.events.ShouldBeEmpty(); // not in a root yet

        scene.Show(parent);
        // The label's own flag is untouched here; its component hears of the change through the
        // parent.
        parent.visible = false;
        parent.visible = true;
        label.visible = false;
        label.visible = false; // no change
        label.visible = true;
        label.Destroy();
        // Destroy has added nothing yet, and the repeated hide left a single entry.
        recorder.events.ShouldBe(["shown", "hidden", "shown", "hidden", "shown"]);
        scene.Step(); // destruction happens at the end of the frame
        recorder.events.ShouldBe(["shown", "hidden", "shown", "hidden", "shown", "hidden", "destroyed"]);
        label.isDestroyed.ShouldBeTrue();
        parent.children.ShouldBeEmpty();
    }

    [Fact]
    public void A_hidden_focused_field_loses_the_focus_and_a_hidden_pressed_button_is_released()
    {
        using var scene = new UiScene();
        var field = scene.Show(new TextInput("e-mail").Place(Anchor.Top, 0, 100, 300, 52));
        var button = scene.Show(new PushButton("Go").Place(Anchor.Top, 0, 300, 300, 52));
        scene.root.Click(field);
        scene.root.focused.ShouldBeSameAs(field);
        field.visible = false;
        scene.root.focused.ShouldBeNull();

        scene.input.MoveTo(button.center).Press();
        scene.Step();
        scene.root.pressed.ShouldBeSameAs(button);
        button.visible = false;
        scene.root.pressed.ShouldBeNull();
        var clicks = 0;
        // The button is shown again before the release, so a press that had outlived the hide
        // would be counted here as a click.
        button.onClick += () => clicks++;
        button.visible = true;
        scene.input.Release();
        scene.Step();
        clicks.ShouldBe(0);
    }
}
