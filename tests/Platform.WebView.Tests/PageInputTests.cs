using System.Numerics;
using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using BriskWrapper.Platform.WebView;
using Raylib_cs;
using Shouldly;
using Xunit;
using WebButtons = BriskWrapper.Platform.WebView.MouseButtons;

namespace BriskWrapper.Tests.WebView;

/// <summary>The page's share of the window's input: what the router hands it, and how a frame reads in the browser's terms.</summary>
public sealed class PageInputTests
{
    private readonly FrameLoop _loop = new();
    private readonly ScriptedInput _input = new();
    private readonly InputRouter _router;

    public PageInputTests()
    {
        _router = InputRouter.For(_loop);
        _router.input = _input;
    }

    // A page whose view is updated every frame, as the game screen updates it.
    private WindowInputReader UpdatedPage(Func<bool> wants)
    {
        var reader = new WindowInputReader(_loop, wants);
        reader.Take();
        return reader;
    }

    public static TheoryData<string, WebButtons> taps => new()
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
    [MemberData(nameof(taps))]
    public void A_press_and_its_release_within_one_frame_make_a_tap(string events, WebButtons expected)
    {
        var list = events.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(e => new PointerEvent(
                e[0] switch { 'L' => PointerButton.Left, 'R' => PointerButton.Right, _ => PointerButton.Middle },
                e[1] == '+',
                Vector2.Zero))
            .ToList();

        WindowInputReader.Tapped(list).ShouldBe(expected);
    }

    [Theory]
    [InlineData(InputOwner.Screen, true)]
    [InlineData(InputOwner.Dialog, false)]
    [InlineData(InputOwner.Sheet, false)]
    [InlineData(InputOwner.Ad, false)]
    public void The_page_gets_a_frame_only_when_nothing_above_it_claims_the_window(InputOwner other, bool pageGetsIt)
    {
        var otherFrames = 0;
        using var reader = UpdatedPage(() => true);
        using var claim = _router.Claim(other, _ => otherFrames++);

        _input.Click(new Vector2(40, 50));
        _loop.RunFrame(draw: false);

        var frame = reader.Take();
        if (pageGetsIt)
        {
            _router.owner.ShouldBe(InputOwner.Page);
            frame.ShouldNotBeNull().tapped.ShouldBe(WebButtons.Left, "the click inside one frame reaches the page");
            frame.mouse.ShouldBe(new Vector2(40, 50));
            otherFrames.ShouldBe(0);
        }
        else
        {
            _router.owner.ShouldBe(other);
            frame.ShouldBeNull();
            otherFrames.ShouldBe(1);
        }
        reader.Take().ShouldBeNull("a frame is taken once");
    }

    [Fact]
    public void A_sheet_shown_after_the_frame_was_handed_out_covers_the_page_at_once()
    {
        using var reader = UpdatedPage(() => true);
        IDisposable? sheet = null;
        // Shown by work the frame runs after its input phase (a continuation on the main thread).
        _loop.AddUpdate(() => sheet ??= _router.Claim(InputOwner.Sheet, _ => { }));

        _input.Click(new Vector2(40, 50));
        _loop.RunFrame(draw: false);

        _router.owner.ShouldBe(InputOwner.Page, "the page owned the frame when it was handed out");
        _router.Covers(InputOwner.Page).ShouldBeTrue();
        reader.Take().ShouldBeNull("the click does not reach the page under the new sheet");
        sheet!.Dispose();
    }

    [Fact]
    public void A_page_that_does_not_want_input_or_a_stale_frame_gets_nothing()
    {
        var wants = false;
        using var reader = UpdatedPage(() => wants);
        _loop.RunFrame(draw: false);
        reader.Take().ShouldBeNull();
        _router.owner.ShouldBe(InputOwner.None);

        wants = true;
        _loop.RunFrame(draw: false);
        wants = false;
        _loop.RunFrame(draw: false);
        reader.Take().ShouldBeNull("the frame the page owned is over");

        wants = true;
        _loop.RunFrame(draw: false);
        _router.owner.ShouldBe(InputOwner.Page);
        _loop.RunFrame(draw: false);
        _router.owner.ShouldBe(InputOwner.None, "a view nobody updated last frame (its screen hidden) no longer takes the input");
    }

    [Fact]
    public void Keys_read_as_presses_repeats_and_releases_with_their_modifiers()
    {
        using var reader = UpdatedPage(() => true);
        InputFrame Frame()
        {
            _loop.RunFrame(draw: false);
            return reader.Take()!;
        }

        _input.KeyDown(KeyboardKey.LeftShift);
        _input.KeyDown(KeyboardKey.Left);
        _input.Type("é");
        var first = Frame();
        _input.KeyDown(KeyboardKey.Left); // the held key repeats
        var second = Frame();
        _input.KeyUp(KeyboardKey.Left);
        _input.KeyUp(KeyboardKey.LeftShift);
        _input.Key(KeyboardKey.Escape); // the back key: never the page's
        var third = Frame();

        first.keys.ShouldBe([new KeyChange(WebKey.ArrowLeft, down: true)]);
        first.modifiers.ShouldBe(KeyModifiers.Shift);
        first.characters.ShouldBe(["é".EnumerateRunes().Single().Value]);
        second.keys.ShouldBe([new KeyChange(WebKey.ArrowLeft, down: true, repeat: true)]);
        third.keys.ShouldBe([new KeyChange(WebKey.ArrowLeft, down: false)]);
        third.modifiers.ShouldBe(KeyModifiers.None);
    }
}
