/*
 * Sends made-up input frames to a real browser view and reads the effect back from the page's own
 * JavaScript state. A test opens the input page, sends frames through Send or the helpers built on
 * it, and polls a page expression with Expect, because the page reacts some time after a frame is
 * forwarded. Frames depend on their order: a press or release shows only as a difference from the
 * frame before, so a test that presses a button must also send the frame that lets it go.
 */
using System.Numerics;
using BriskWrapper.Platform.WebView;
using Raylib_cs;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.WebView;

/// <summary>
/// Window input reaching the page. The page is 400x600 CSS pixels drawn into a 200x300 view at
/// (100, 50), so every position also checks the conversion from window to page coordinates.
/// </summary>
public sealed class InputTests(BrowserFixture fixture) : IClassFixture<BrowserFixture>
{
    /// <summary>
    /// Half the page's size in both directions, moved off the origin, so a missing offset or scale
    /// shows up. At(120, 170) gives 100 + 60 and 50 + 85, the window position (160, 135).
    /// </summary>
    private static readonly Rectangle _view = new(100, 50, 200, 300);

    /// <summary>The window position of a page position.</summary>
    private static Vector2 At(float pageX, float pageY) => new(_view.X + pageX / 2, _view.Y + pageY / 2);

    private void Send(InputFrame frame) => fixture.view.ForwardInput(frame, _view);

    /// <summary>
    /// Moves, presses and releases in three frames. Two calls in a row at one position count as a
    /// double click.
    /// </summary>
    private void Click(Vector2 at)
    {
        Send(new InputFrame { mouse = at });
        Send(new InputFrame { mouse = at, buttons = MouseButtons.Left });
        Send(new InputFrame { mouse = at });
    }

    /// <summary>
    /// Page position (-500, -500) is window position (-150, -200), outside the view, so the pointer
    /// takes no part and only focus decides where text goes. Runes give whole code points, not
    /// UTF-16 halves.
    /// </summary>
    private void Type(string text) => Send(new InputFrame { mouse = At(-500, -500), characters = text.EnumerateRunes().Select(r => r.Value).ToList() });

    private void Press(WebKey key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Send(new InputFrame { mouse = At(-500, -500), keys = [new KeyChange(key, down: true)], modifiers = modifiers });
        Send(new InputFrame { mouse = At(-500, -500), keys = [new KeyChange(key, down: false)], modifiers = modifiers });
    }

    /// <summary>
    /// Compares the result as JSON text, so an expected string carries its own quotes while numbers
    /// and booleans stand bare.
    /// </summary>
    private async Task Expect(string expression, string expected)
    {
        var last = "";
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            last = await fixture.Js(expression);
            if (last == expected)
            {
                return;
            }
            await BrowserFixture.Pause(30);
        }
        // Reached only after 30 seconds without a match, so it fails and shows the last value seen
        // beside the expression.
        last.ShouldBe(expected, expression);
    }

    private async Task OpenInputPage()
    {
        await fixture.Reset();
        await fixture.Load(fixture.site.Url("/input"));
        await BrowserFixture.Pause(100);
    }

    [Fact]
    public void ClicksAndDoubleClicksLandWhereTheyAreDrawn() => fixture.Run(async () =>
    {
        await OpenInputPage();
        Click(At(120, 170));
        await Expect("window.clicks", "1");
        Click(At(120, 170));
        await Expect("window.dbl", "1");
        Click(At(360, 170));
        // Window x is 100 + 200 + 20 = 320, past the view's right edge at 300. Neither this click
        // nor the one before it may raise the count from 2.
        Click(new Vector2(_view.X + _view.Width + 20, At(0, 170).Y));
        await BrowserFixture.Pause(200);
        (await fixture.Js("window.clicks")).ShouldBe("2");
    });

    /// <summary>
    /// The button is given in tapped and is absent from buttons, so no difference between frames
    /// would reveal this click.
    /// </summary>
    [Fact]
    public void AClickPressedAndReleasedWithinOneFrameStillLands() => fixture.Run(async () =>
    {
        await OpenInputPage();
        Send(new InputFrame { mouse = At(120, 170), tapped = MouseButtons.Left });
        await Expect("window.clicks", "1");
        Send(new InputFrame { mouse = At(120, 170), tapped = MouseButtons.Left });
        await Expect("window.dbl", "1");
        Send(new InputFrame { mouse = new Vector2(_view.X + _view.Width + 20, At(0, 170).Y), tapped = MouseButtons.Left });
        await BrowserFixture.Pause(200);
        (await fixture.Js("window.clicks")).ShouldBe("2"); // outside the view: not the page's
    });

    [Fact]
    public void DragThatLeavesTheViewKeepsGoingToThePage() => fixture.Run(async () =>
    {
        await OpenInputPage();
        Send(new InputFrame { mouse = At(50, 300) });
        Send(new InputFrame { mouse = At(50, 300), buttons = MouseButtons.Left });
        Send(new InputFrame { mouse = At(150, 320), buttons = MouseButtons.Left });
        // Window x 330 converts to page x (330 - 100) * 2 = 460, beyond the page's width of 400.
        // The release at the same place must therefore arrive as up:460,340.
        Send(new InputFrame { mouse = new Vector2(_view.X + _view.Width + 30, At(0, 340).Y), buttons = MouseButtons.Left });
        Send(new InputFrame { mouse = new Vector2(_view.X + _view.Width + 30, At(0, 340).Y) });
        await Expect("/^down:50,300( move)+ up:460,340$/.test(window.drag.join(' '))", "true");
    });

    [Fact]
    public void TypedTextAndEditingKeysReachTheFocusedField() => fixture.Run(async () =>
    {
        await OpenInputPage();
        Click(At(100, 40));
        await Expect("document.activeElement.id", "\"field\"");
        Type("žluťa");
        await Expect("document.getElementById('field').value", "\"žluťa\"");
        // Backspace leaves "žluť" and ArrowLeft puts the caret before the last letter, so the X
        // lands between u and ť.
        Press(WebKey.Backspace);
        Press(WebKey.ArrowLeft);
        Type("X");
        await Expect("document.getElementById('field').value", "\"žluXť\"");
        Press(WebKey.Tab);
        await Expect("document.activeElement.id", "\"other\"");
        Press(WebKey.Tab, KeyModifiers.Shift);
        await Expect("document.activeElement.id", "\"field\"");
        Press(WebKey.Enter);
        await Expect("window.submitted", "1");
    });

    [Fact]
    public void WheelTowardsTheUserScrollsThePageDown() => fixture.Run(async () =>
    {
        await OpenInputPage();
        Send(new InputFrame { mouse = At(200, 500), wheel = new Vector2(0, -3) });
        await Expect("window.scrollY > 200", "true");
        // A longer turn back than the one down, so the page ends at its top, where scrollY stops
        // at 0.
        Send(new InputFrame { mouse = At(200, 500), wheel = new Vector2(0, 5) });
        await Expect("window.scrollY", "0");
    });
}
