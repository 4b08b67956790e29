/*
 * Drives widgets through scripted pointer and keyboard input and checks which of them react. Input
 * is set on the scene first and takes effect when Step runs a frame, so the number of steps
 * between a press and its release is part of each case. Clicks made from code through the root act
 * at once, without a step. The cases cover buttons, layers, the back key and a scroll list.
 */
using System.Numerics;
using BriskWrapper.Platform.UI;
using Raylib_cs;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public class PointerTests
{
    /// <summary>
    /// The tests rely on the scene's default size placing a centred 200 by 52 button over this
    /// point.
    /// </summary>
    private static readonly Vector2 _onButton = new(270, 480);
    private static readonly Vector2 _offButton = new(20, 20);

    public static TheoryData<string, Vector2[], Vector2[], int> Presses => new()
    {
        // name, where the press happens in frame 1 (empty: no press), where the release happens in frame 2 (empty: same frame), clicks
        { "press and release in one frame", [_onButton], [], 1 },
        { "press, release next frame", [_onButton], [_onButton], 1 },
        { "press on, release off", [_onButton], [_offButton], 0 },
        { "press off, release on", [_offButton], [_onButton], 0 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_click_needs_press_and_release_on_the_button(string name, Vector2[] press, Vector2[] release, int clicks)
    {
        using var scene = new UiScene();
        var button = scene.Show(new PushButton("Play").Place(Anchor.Center, 0, 0, 200, 52));
        var count = 0;
        button.onClick += () => count++;
        // The first press point is read without a check, so each row of the data must supply one.
        scene.input.MoveTo(press[0]).Press();
        // With no release point, press and release are both set before the single step, and one
        // frame has to make a whole click of them.
        if (release.Length == 0)
        {
            scene.input.Release();
        }
        scene.Step();
        if (release.Length > 0)
        {
            scene.input.MoveTo(release[0]).Release();
            scene.Step();
        }
        count.ShouldBe(clicks, name);
    }

    [Fact]
    public void A_button_looks_pressed_only_while_held_over_it()
    {
        using var scene = new UiScene();
        var button = scene.Show(new PushButton("Play").Place(Anchor.Center, 0, 0, 200, 52));
        scene.input.MoveTo(_onButton).Press();
        scene.Step();
        button.state.ShouldBe(ControlState.Pressed);
        scene.input.MoveTo(_offButton);
        scene.Step();
        // The button is still held down here; leaving it is enough to end the pressed look.
        button.state.ShouldBe(ControlState.Normal);
        scene.input.Release();
        scene.Step();
        scene.input.MoveTo(_onButton);
        scene.Step();
        button.state.ShouldBe(ControlState.Hovered);
    }

    [Fact]
    public void Disabled_buttons_and_buttons_in_a_disabled_group_do_not_click()
    {
        using var scene = new UiScene();
        var group = scene.Show(new Panel().Stretch());
        var button = group.Add(new PushButton("Play").Place(Anchor.Center, 0, 0, 200, 52));
        var count = 0;
        button.onClick += () => count++;
        group.interactable = false;
        // The state follows the group's flag at once, with no step in between.
        button.state.ShouldBe(ControlState.Disabled);
        scene.input.Click(_onButton);
        scene.Step();
        group.interactable = true;
        button.interactable = false;
        scene.input.Click(_onButton);
        scene.Step();
        count.ShouldBe(0);
        // The same click now counts, which shows that the earlier ones failed because of the flags
        // and not because they missed the button.
        button.interactable = true;
        scene.input.Click(_onButton);
        scene.Step();
        count.ShouldBe(1);
    }

    [Fact]
    public void Clicking_from_code_takes_the_mouse_path_so_covered_or_hidden_widgets_are_not_reached()
    {
        using var scene = new UiScene();
        var button = scene.Show(new PushButton("Play") { name = "PlayButton" }.Place(Anchor.Center, 0, 0, 200, 52));
        var count = 0;
        button.onClick += () => count++;

        scene.root.Click("PlayButton").ShouldBeTrue();
        count.ShouldBe(1);

        var dialog = scene.root.dialogs.Add(new Panel(Theme.scrim).Stretch());
        scene.root.Click(button).ShouldBeFalse();
        count.ShouldBe(1);

        // With the dialog out of the way, only the button's own visibility can stop the click.
        dialog.visible = false;
        button.visible = false;
        scene.root.Click(button).ShouldBeFalse();
        scene.root.Click("NoSuchWidget").ShouldBeFalse();
        count.ShouldBe(1);
    }

    [Fact]
    public void Find_by_name_prefers_the_topmost_layer()
    {
        using var scene = new UiScene();
        var below = scene.Show(new Label("screen") { name = "Text" });
        var above = scene.root.overlays.Add(new Label("overlay") { name = "Text" });
        scene.root.FindByName<Label>("Text").ShouldBeSameAs(above);
        // An immediate destroy removes the overlay's label now, so the lookup below needs no step
        // to reach the screen's one.
        above.Destroy(immediate: true);
        scene.root.FindByName<Label>("Text").ShouldBeSameAs(below);
    }

    [Fact]
    public void Escape_is_delivered_once_per_release_as_the_back_key()
    {
        using var scene = new UiScene();
        var backs = 0;
        void OnBack() => backs++;
        // The event is static and outlives the scene, so the handler is removed in the finally
        // block even when a check fails; otherwise it would keep counting in later tests.
        BackKey.pressed += OnBack;
        try
        {
            scene.input.KeyDown(KeyboardKey.Escape);
            scene.Step();
            backs.ShouldBe(0);
            scene.input.KeyUp(KeyboardKey.Escape);
            // The two extra frames would show a release that is delivered more than once.
            scene.Step(3);
            backs.ShouldBe(1);
            scene.input.Key(KeyboardKey.Escape); // pressed and released within one frame
            scene.Step();
            backs.ShouldBe(2);
        }
        finally
        {
            BackKey.pressed -= OnBack;
        }
    }

    [Fact]
    public void A_drag_inside_a_scroll_list_scrolls_it_and_cancels_the_row_press()
    {
        using var scene = new UiScene();
        var list = scene.Show(new ScrollList { spacing = 0 }.Place(Anchor.TopLeft, 0, 0, 300, 200));
        var clicks = 0;
        for (var i = 0; i < 10; i++)
        {
            var row = list.Add(new PushButton("Row " + i).Row(0, 50));
            row.onClick += () => clicks++;
        }
        scene.Step();
        // Ten rows of 50 make 500, less the 200 in view.
        list.maxScroll.ShouldBe(300);
        scene.input.MoveTo(150, 150).Press();
        scene.Step();
        scene.input.MoveTo(150, 60);
        scene.Step();
        // The list has moved by 150 - 60 = 90, so the release at 60 falls at 60 + 90 = 150 in the
        // content, where the press began. Only cancelling the press keeps the row from being
        // clicked.
        scene.input.Release();
        scene.Step();
        clicks.ShouldBe(0);
        list.scroll.ShouldBe(90, 1);

        scene.input.MoveTo(150, 100).Scroll(-10); // far past the end: clamped
        scene.Step();
        list.scroll.ShouldBe(300);
    }
}
