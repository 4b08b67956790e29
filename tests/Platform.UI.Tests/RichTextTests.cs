/*
 * Checks how rich text turns markup into plain characters, links, underlines and colours. Indexes
 * count characters of the plain text, after known tags are taken out, and the link, underline and
 * colour lookups all share them. Parsing needs no scene; the tests that depend on line wrapping or
 * hit testing show the text in one.
 */
using System.Numerics;
using BriskWrapper.Platform.UI;
using Raylib_cs;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public class RichTextTests
{
    private static readonly Color _white = new(255, 255, 255, 255);
    private static readonly Color _blue = new(0, 0, 255, 255);

    /// <summary>
    /// The first row's link starts after the five characters of "Read " and is ten long. In the
    /// last row the line break tag counts as one character, so the link is 3 long and starts at 9,
    /// after "Bold and ".
    /// </summary>
    [Theory]
    [InlineData("Read <link=\"https://a.example/p\"><u>the policy</u></link> now.", "Read the policy now.", 5, 10, "https://a.example/p", true)]
    [InlineData("See <link=https://b.example/t><style=\"Link\">terms</style></link>", "See terms", 4, 5, "https://b.example/t", true)]
    [InlineData("<link=x>plain</link> text", "plain text", 0, 5, "x", false)]
    [InlineData("<b>Bold</b> and <link=\"q\">č<br>ř</link>", "Bold and č\nř", 9, 3, "q", false)]
    public void Markup_gives_plain_characters_and_links_with_first_character_length_and_identifier(
        string markup, string plain, int first, int length, string id, bool underlined)
    {
        var text = new RichText(markup);
        text.plainText.ShouldBe(plain);
        text.links.Count.ShouldBe(1);
        var link = text.links[0];
        (link.index, link.firstCharacterIndex, link.length, link.id).ShouldBe((0, first, length, id));
        // The lookup gives the index of the underline segment under a character, or -1 for none.
        text.UnderlineSegmentOf(first).ShouldBe(underlined ? 0 : -1);
    }

    [Fact]
    public void Unknown_tags_stay_text_and_styled_links_take_the_link_colour()
    {
        var text = new RichText("a <i>b</i> <blink>c <style=\"Link\">d</style> <color=#0000FF>e</color>") { color = _white, linkColor = Theme.link };
        // The unknown tag counts as characters too, which is why the positions below are searched
        // for in the plain text.
        text.plainText.ShouldBe("a b <blink>c d e");
        text.GetCharacterColors(text.plainText.IndexOf('d')).ShouldBe(new CornerColors(Theme.link));
        text.GetCharacterColors(text.plainText.IndexOf('e')).ShouldBe(new CornerColors(_blue));
        text.GetCharacterColors(0).ShouldBe(new CornerColors(_white));
    }

    [Fact]
    public void A_link_wrapped_over_two_lines_has_an_underline_on_each_and_is_hit_on_both()
    {
        using var scene = new UiScene();
        var text = scene.Show(new RichText("Words before <link=\"u\"><u>a long link text that wraps</u></link> after.")
            .Place(Anchor.TopLeft, 10, 10, 200, 200));
        var link = text.links[0];
        var firstLine = text.CharacterRect(link.firstCharacterIndex);
        var last = text.CharacterRect(link.firstCharacterIndex + link.length - 1);
        last.Y.ShouldBeGreaterThan(firstLine.Y); // it wrapped
        // Asking for the segment of each character in the link shows that the underline is split
        // where the line wraps.
        var segments = Enumerable.Range(link.firstCharacterIndex, link.length).Select(text.UnderlineSegmentOf).Distinct().ToList();
        segments.Count.ShouldBeGreaterThanOrEqualTo(2);
        text.underlineVertexCount.ShouldBe(text.underlineSegments.Count * RichText.verticesPerUnderline);

        text.FindIntersectingLink(Centre(firstLine)).ShouldBe(0);
        text.FindIntersectingLink(Centre(last)).ShouldBe(0);
        // Character 0 is in the words before the link, so text alone is not a hit.
        text.FindIntersectingLink(Centre(text.CharacterRect(0))).ShouldBe(-1);
        text.FindIntersectingLink(new Vector2(500, 500)).ShouldBe(-1);
    }

    [Fact]
    public void Colours_set_by_code_survive_a_resize_and_are_reset_by_a_new_text()
    {
        using var scene = new UiScene();
        var text = scene.Show(new RichText("one two three four five six").Place(Anchor.TopLeft, 0, 0, 400, 100));
        // Index 4 is the "t" of "two".
        text.SetCharacterColors(4, new CornerColors(_blue));
        scene.input.screenSize = new Vector2(300, 600);
        // The width drops from 400 to 80, so the lines break anew, and the colour must stay with
        // its character.
        text.Place(Anchor.TopLeft, 0, 0, 80, 100);
        scene.Step();
        text.GetCharacterColors(4).ShouldBe(new CornerColors(_blue));
        text.text = "other";
        // The new text still has a character at index 4, so the old colour would show if it had
        // been kept.
        text.GetCharacterColors(4).ShouldBe(new CornerColors(text.color));
    }

    private static Vector2 Centre(Rectangle r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);
}
