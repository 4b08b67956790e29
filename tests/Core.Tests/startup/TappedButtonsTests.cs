/*
 * Checks how ClientStartup.TappedButtons reduces one frame's pointer events to the buttons pressed
 * and then released within it. Each table row writes the events as text, which the test turns into
 * PointerEvent values in the same order.
 */
using System.Numerics;
using BriskWrapper.Platform.UI;
using BriskWrapperCore;
using Shouldly;
using Xunit;
using WebButtons = BriskWrapper.Platform.WebView.MouseButtons;

namespace BriskWrapper.Tests.Startup;

public class TappedButtonsTests
{
    public static TheoryData<string, WebButtons> cases => new()
    {
        { "", WebButtons.None },
        { "L+", WebButtons.None },               // still held: the held state carries it
        { "L-", WebButtons.None },               // a release of a press from an earlier frame
        { "L+ L-", WebButtons.Left },
        { "L- L+", WebButtons.None },            // released, then held again
        { "R+ L+ R- L-", WebButtons.Left | WebButtons.Right },
        { "M+ M- M+", WebButtons.Middle },
    };

    [Theory]
    [MemberData(nameof(cases))]
    public void A_press_and_its_release_within_one_frame_make_a_tap(string events, WebButtons expected)
    {
        // "L+" is a left press: the letter picks the button, and any sign but plus is a release.
        // Splitting drops empty entries, so the first row gives an empty list.
        var list = events.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(e => new PointerEvent(
                e[0] switch { 'L' => PointerButton.Left, 'R' => PointerButton.Right, _ => PointerButton.Middle },
                e[1] == '+',
                Vector2.Zero))
            .ToList();

        ClientStartup.TappedButtons(list).ShouldBe(expected);
    }
}
