/*
 * Drives a RichTextHyperlinks component on a text with two links, using a scripted pointer, and
 * checks the colours shown, the hovered and pressed indices and the URLs passed to the opener. The
 * constructor shows the text, runs a frame and records each link's colours in _start, the baseline
 * for "restored" in the tests. Frame applies pointer actions and then steps the loop once, so the
 * assertions after it see a finished frame. ColourOf reads colours back from the character and
 * underline vertices.
 */
using System.Numerics;
using BriskWrapper.Platform.UI;
using BriskWrapperCore;
using Raylib_cs;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public sealed class RichTextHyperlinksTests : IDisposable
{
    /// <summary>
    /// Link 0 has an unquoted URL and the "Link" style, link 1 a quoted URL and only an underline,
    /// so both attribute forms and both starting colours are covered.
    /// </summary>
    private const string Markup =
        "Read the <link=https://game.example/privacy><style=\"Link\">privacy policy</style></link> and the " +
        "<link=\"https://game.example/terms\"><u>terms</u></link>.";

    private readonly ShellScene _scene = new();
    private readonly RecordingOpener _opener = new();
    private readonly RichText _text;
    private readonly RichTextHyperlinks _links;
    private readonly (Color, Color)[] _start;

    public RichTextHyperlinksTests()
    {
        _text = _scene.Show(new RichText(Markup) { linkColor = Theme.link }.Place(Anchor.TopLeft, 20, 20, 480, 200));
        _links = _text.AddComponent(new RichTextHyperlinks { opener = _opener });
        _scene.Step();
        _start = [ColourOf(0), ColourOf(1)];
        _start[0].ShouldBe((Theme.link, Theme.link)); // the "Link" style
        _start[1].ShouldBe((_text.color, _text.color)); // underline only
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Gives the centre of a character counted from the link's first one: OnLink(1, 3) is the "m"
    /// of "terms". The offset must stay below the link's length, or the point falls outside the
    /// link.
    /// </summary>
    private Vector2 OnLink(int link, int character = 1)
    {
        var r = _text.CharacterRect(_text.links[link].firstCharacterIndex + character);
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>
    /// The text is placed at (20, 20) with a size of 480 by 200, so y = 700 lies well below it.
    /// </summary>
    private static readonly Vector2 _offText = new(270, 700);

    /// <summary>The one colour every visible character of a link shows, and its underline's colour.</summary>
    private (Color characters, Color underline) ColourOf(int link)
    {
        var l = _text.links[link];
        // Characters the text reports as not visible are left out, so their colours cannot upset
        // the one-colour check.
        var colours = Enumerable.Range(l.firstCharacterIndex, l.length).Where(_text.IsVisible)
            .Select(i => _text.GetCharacterColors(i)).Distinct().ToList();
        colours.Count.ShouldBe(1, "every character of the link has one colour");
        colours[0].ShouldBe(new CornerColors(colours[0].topLeft), "all four corners alike");
        // The underline is found through the link's first character, so only the segment under
        // that character is checked.
        var segment = _text.UnderlineSegmentOf(l.firstCharacterIndex);
        segment.ShouldBeGreaterThanOrEqualTo(0);
        var first = _text.underlineSegments[segment].firstVertex;
        var vertices = Enumerable.Range(first, RichText.verticesPerUnderline).Select(_text.GetUnderlineVertexColor).Distinct().ToList();
        vertices.Count.ShouldBe(1, "all twelve underline vertices alike");
        return (colours[0].topLeft, vertices[0]);
    }

    /// <summary>
    /// Chained actions land in the same frame, since the loop steps only after all of them are
    /// applied.
    /// </summary>
    private void Frame(Action<ScriptedInput> act)
    {
        act(_scene.input);
        _scene.Step();
    }

    [Fact]
    public void Hover_lights_the_link_and_leaving_restores_it()
    {
        Frame(i => i.MoveTo(OnLink(0)));
        _links.hoveredLinkIndex.ShouldBe(0);
        ColourOf(0).ShouldBe((_links.hoveredColor, _links.hoveredColor));
        ColourOf(1).ShouldBe(_start[1]);
        // The pointer jumps from one link to the other within a single frame, so that frame must
        // both restore link 0 and light link 1.
        Frame(i => i.MoveTo(OnLink(1)));
        ColourOf(0).ShouldBe(_start[0]);
        ColourOf(1).ShouldBe((_links.hoveredColor, _links.hoveredColor));
        Frame(i => i.MoveTo(_offText));
        _links.hoveredLinkIndex.ShouldBe(-1);
        ColourOf(1).ShouldBe(_start[1]);
    }

    [Fact]
    public void Press_move_off_and_release_opens_nothing()
    {
        Frame(i => i.MoveTo(OnLink(0)).Press());
        _links.pressedLinkIndex.ShouldBe(0);
        ColourOf(0).ShouldBe((_links.pressedColor, _links.pressedColor));
        // The button is still held here: leaving the link already restores its colours, and the
        // later release happens off it.
        Frame(i => i.MoveTo(_offText));
        ColourOf(0).ShouldBe(_start[0]);
        Frame(i => i.Release());
        _opener.opened.ShouldBeEmpty();
        _links.pressedLinkIndex.ShouldBe(-1);
        _links.usedLinks.ShouldBeEmpty();
    }

    [Fact]
    public void Press_and_release_on_a_link_opens_it_once_then_it_shows_the_used_colours()
    {
        Frame(i => i.MoveTo(OnLink(1)).Press().Release()); // a click inside one frame
        _opener.opened.ShouldBe(["https://game.example/terms"]);
        // The pointer has not moved since the click, so the used link shows its hovered variant
        // rather than usedColor.
        ColourOf(1).ShouldBe((_links.usedHoveredColor, _links.usedHoveredColor));
        Frame(i => i.MoveTo(_offText));
        ColourOf(1).ShouldBe((_links.usedColor, _links.usedColor));
        ColourOf(0).ShouldBe(_start[0]);

        Frame(i => i.MoveTo(OnLink(1, 3)));
        ColourOf(1).ShouldBe((_links.usedHoveredColor, _links.usedHoveredColor));
        Frame(i => i.Press());
        ColourOf(1).ShouldBe((_links.usedPressedColor, _links.usedPressedColor));
        Frame(i => i.Release());
        _opener.opened.Count.ShouldBe(2);
    }

    [Fact]
    public void A_link_pressed_from_elsewhere_opens_on_release_over_it_only_when_the_press_was_on_it()
    {
        Frame(i => i.MoveTo(OnLink(0)).Press());
        Frame(i => i.MoveTo(OnLink(1)));
        ColourOf(1).ShouldBe((_links.hoveredColor, _links.hoveredColor));
        Frame(i => i.Release());
        _opener.opened.ShouldBeEmpty(); // released on another link than the pressed one
    }

    [Fact]
    public void Pointer_over_no_link_changes_no_colour()
    {
        var before = Enumerable.Range(0, _text.characterCount).Select(_text.GetCharacterColors).ToList();
        // Character 1 is the "e" of "Read", which belongs to no link.
        Frame(i => i.MoveTo(new Vector2(_text.CharacterRect(1).X + 2, _text.CharacterRect(1).Y + 5)).Press().Release());
        Frame(i => i.MoveTo(_offText));
        Enumerable.Range(0, _text.characterCount).Select(_text.GetCharacterColors).ShouldBe(before);
        _opener.opened.ShouldBeEmpty();
    }
    [Fact]
    public void A_new_text_under_a_hovered_link_drops_the_hover_and_keeps_its_own_colours()
    {
        Frame(i => i.MoveTo(OnLink(1)));
        _links.hoveredLinkIndex.ShouldBe(1);
        _text.text = "<link=https://game.example/rules><u>Rules</u></link> only.";
        // Read before the next frame runs. That frame must drop index 1, which the new one-link
        // text no longer has, without writing the old link's colours over the new characters.
        var fresh = Enumerable.Range(0, _text.characterCount).Select(_text.GetCharacterColors).ToList();
        Frame(i => i.MoveTo(_offText));
        _links.hoveredLinkIndex.ShouldBe(-1);
        Enumerable.Range(0, _text.characterCount).Select(_text.GetCharacterColors).ShouldBe(fresh);
    }
}
