/*
 * Exercises the toggle, dropdown, video, spinner and toast as a user and the frame loop would.
 * Tests that need input or time put the control into a UiScene, click through its root and advance
 * time with Step, which counts frames at 60 per second. Callbacks are collected in lists or
 * counters, so a test can tell a silent change from a reported one and catch an extra call.
 */
using BriskWrapper.Platform.UI;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public class ControlTests
{
    [Fact]
    public void A_switch_set_from_code_without_notify_raises_nothing_and_a_click_flips_it_with_the_callback()
    {
        using var scene = new UiScene();
        var toggle = scene.Show(new Toggle(isOn: true).Place(Anchor.Center, 0, 0, 60, 34));
        var changes = new List<bool>();
        toggle.onValueChanged += changes.Add;

        toggle.SetIsOnWithoutNotify(false);
        toggle.isOn.ShouldBeFalse();
        changes.ShouldBeEmpty();

        scene.root.Click(toggle).ShouldBeTrue();
        toggle.isOn.ShouldBeTrue();
        toggle.isOn = true; // the same value again: no callback
        toggle.isOn = false;
        // Only two entries: true from the click and false from the last assignment.
        changes.ShouldBe([true, false]);
    }

    [Fact]
    public void A_dropdown_opens_above_everything_selects_by_click_and_closes_when_clicked_beside()
    {
        using var scene = new UiScene();
        var dropdown = scene.Show(new Dropdown(["English", "Čeština", "Deutsch"]) { name = "Language" }.Place(Anchor.Top, 0, 100, 300, 52));
        var chosen = new List<int>();
        dropdown.onValueChanged += chosen.Add;

        // Index 2 is selected silently, so the later click on row 1 is a real change and must be
        // the only one reported.
        dropdown.SetValueWithoutNotify(2);
        dropdown.captionText.ShouldBe("Deutsch");
        chosen.ShouldBeEmpty();

        scene.root.Click(dropdown).ShouldBeTrue();
        dropdown.isOpen.ShouldBeTrue();
        dropdown.rows.Count.ShouldBe(3);
        scene.root.Click(dropdown.rows[1]).ShouldBeTrue();
        dropdown.isOpen.ShouldBeFalse();
        dropdown.value.ShouldBe(1);
        chosen.ShouldBe([1]);

        scene.root.Click(dropdown);
        scene.root.ClickAt(new System.Numerics.Vector2(10, 900)); // beside the list
        dropdown.isOpen.ShouldBeFalse();
        chosen.ShouldBe([1]);

        scene.root.Click(dropdown);
        scene.root.Click(dropdown.rows[1]); // the entry already selected: no callback
        chosen.ShouldBe([1]);
    }

    [Fact]
    public void Replacing_the_options_keeps_the_selection_inside_the_list()
    {
        var dropdown = new Dropdown(["a", "b", "c"]);
        dropdown.SetValueWithoutNotify(2);
        dropdown.ClearOptions();
        dropdown.captionText.ShouldBe("");
        dropdown.AddOptions(["x"]);
        // Index 5 lies outside the single remaining option, so the value ends at 0, the only valid
        // index.
        dropdown.SetValueWithoutNotify(5);
        dropdown.value.ShouldBe(0);
        dropdown.captionText.ShouldBe("x");
    }

    [Fact]
    public void A_video_reports_its_end_once_unless_it_loops()
    {
        using var scene = new UiScene();
        var video = scene.Show(new VideoPlayer(new CrestAnimation()).Stretch());
        var ends = 0;
        video.endReached += () => ends++;
        video.isPlaying.ShouldBeTrue(); // plays when shown
        // Length in whole frames, rounded up: a 2-second video would give 120. The checks at two
        // frames before and two after leave room for rounding in the summed frame times.
        var frames = (int)MathF.Ceiling(video.duration * 60);
        scene.Step(frames - 2);
        ends.ShouldBe(0);
        scene.Step(4);
        ends.ShouldBe(1);
        video.isPlaying.ShouldBeFalse();
        scene.Step(120);
        ends.ShouldBe(1);

        video.isLooping = true;
        video.Play();
        // Two full rounds add two ends to the one already counted, giving 3; the extra 2 frames
        // carry the second round safely past its end.
        scene.Step(frames * 2 + 2);
        ends.ShouldBe(3);
        video.isPlaying.ShouldBeTrue();
    }

    [Fact]
    public void Spinner_turns_by_its_speed_and_toast_leaves_after_its_time()
    {
        using var scene = new UiScene();
        var spinner = scene.Show(new Spinner { rotationSpeed = 0.5f }.Place(Anchor.Center, 0, 0, 64, 64));
        scene.Step(30); // half a second at 60 fps
        // Speed is in turns per second: 0.5 turns times 0.5 seconds is a quarter turn, 90 degrees.
        spinner.rotation.ShouldBe(90, 0.5);

        var toast = Toast.Show("Press back again to exit.", 1f, scene.root)!;
        scene.Step(30);
        toast.alpha.ShouldBe(1);
        // 30 and 40 frames make about 1.17 seconds, past the toast's 1 second. It must then be
        // both destroyed and gone from the overlay layer.
        scene.Step(40);
        toast.isDestroyed.ShouldBeTrue();
        scene.root.overlays.children.ShouldNotContain(toast);
    }

    [Fact]
    public void A_new_toast_replaces_the_one_shown()
    {
        using var scene = new UiScene();
        var first = Toast.Show("one", 5, scene.root)!;
        var second = Toast.Show("two", 5, scene.root)!;
        // No frame has been stepped, so the first toast's 5 seconds cannot have run out; only
        // showing the second one removes it.
        first.isDestroyed.ShouldBeTrue();
        scene.root.overlays.children.ShouldBe([second]);
    }
}
