/*
 * Checks the loading overlay's version label, its hold on the pointer and its moving bar. Each
 * test builds its own ShellScene and adds the overlay to the root's overlays, where it stays
 * hidden until Show. The label's text comes from a static delegate, which one test swaps and puts
 * back.
 */
using BriskWrapper.Platform.UI;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

[Collection("Shell")]
public sealed class LoadingUIComponentTests
{
    [Fact]
    public void The_version_shown_is_the_installed_version_code_sent_with_sign_in()
    {
        using var scene = new ShellScene();
        var overlay = new LoadingUIComponent();
        scene.root.overlays.Add(overlay);
        overlay.Show();
        // Makes sure there is a real version code, so the label cannot pass by showing a zero on
        // both sides.
        DeviceInfo.appVersion.ShouldBeGreaterThan(0);
        overlay.version.text.ShouldBe("ver. " + DeviceInfo.appVersion);
    }

    [Fact]
    public void Show_makes_it_opaque_and_blocking_with_the_version_and_hide_lets_the_pointer_through()
    {
        using var scene = new ShellScene();
        using var log = new LogCapture();
        var clicks = 0;
        var button = scene.Show(new PushButton("Below").Place(Anchor.Center, 0, 0, 200, 52));
        button.onClick += () => clicks++;
        var overlay = new LoadingUIComponent();
        scene.root.overlays.Add(overlay);
        // The delegate is static and another test expects the installed version from it, so the
        // old one is kept and restored in the finally block.
        var previous = LoadingUIComponent.appVersion;
        LoadingUIComponent.appVersion = () => "2.4.1";
        try
        {
            overlay.shown.ShouldBeFalse();
            scene.root.Click(button).ShouldBeTrue(); // hidden at start

            overlay.Show();
            overlay.version.text.ShouldBe("ver. 2.4.1");
            (overlay.canvas.alpha, overlay.canvas.blocksRaycasts, overlay.canvas.interactable).ShouldBe((1f, true, true));
            scene.root.Click(button).ShouldBeFalse();

            overlay.Hide();
            (overlay.canvas.alpha, overlay.canvas.blocksRaycasts, overlay.canvas.interactable).ShouldBe((0f, false, false));
            scene.root.Click(button).ShouldBeTrue();
            // Three clicks were sent, but the one made while the overlay was shown never reached
            // the button.
            clicks.ShouldBe(2);
            log.Texts().Where(l => l.StartsWith("LOADING SCREEN")).ShouldBe(["LOADING SCREEN - enabling", "LOADING SCREEN - disabling"]);
        }
        finally
        {
            LoadingUIComponent.appVersion = previous;
        }
    }

    [Fact]
    public void The_bar_moves_by_its_speed_while_shown_and_starts_over_past_the_track()
    {
        using var scene = new ShellScene();
        var overlay = new LoadingUIComponent();
        scene.root.overlays.Add(overlay);
        // One frame of layout, so that the widths read next are real.
        scene.Step();
        var track = overlay.progressBackground.rect.Width;
        var width = overlay.progressForeground.rect.Width;
        overlay.progressPosition.ShouldBe(0);
        scene.Step(10);
        overlay.progressPosition.ShouldBe(0); // not shown: still

        overlay.Show();
        // The bar moves 200 units a second, so 30 frames of 1/60 s bring it to 100; the tolerance
        // absorbs rounding.
        scene.Step(30); // half a second at 60 fps
        overlay.progressPosition.ShouldBe(100, 0.5);
        // Frames needed to get from 100 past the track plus two bar widths, with one to spare.
        // With a track of 400 and a bar of 50 that is 400 / (200 / 60) = 120, plus 1. The bar must
        // then be back left of zero, by two widths at most.
        var frames = (int)MathF.Ceiling((track + 2 * width - 100) / (200f / 60)) + 1;
        scene.Step(frames);
        overlay.progressPosition.ShouldBeLessThan(0);
        overlay.progressPosition.ShouldBeGreaterThanOrEqualTo(-2 * width);
        overlay.progressForeground.rect.Y.ShouldBe(overlay.progressBackground.rect.Y); // vertical position kept
    }
}
