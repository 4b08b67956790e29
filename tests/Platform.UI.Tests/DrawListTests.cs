/*
 * Pins how a DrawList sorts recorded fills, quads, outlines and text into segments, and what it
 * drops or puts under a scissor. Tests of the list record a few primitives into a new one and read
 * its counters between steps, so the order of the calls is part of what is tested. The expected
 * counts follow from the coordinates: a primitive may join an earlier segment as long as nothing
 * it must cover would end up on top of it. The last test checks the arc segment count by geometry
 * alone.
 */
using BriskWrapper.Platform.UI;
using Raylib_cs;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public class DrawListTests
{
    private static readonly Color _red = new(255, 0, 0, 255);

    [Fact]
    public void Kinds_batch_together_until_something_would_cover_a_later_kind()
    {
        var face = Fonts.Get(Theme.body);
        var draw = new DrawList();
        draw.FillRect(new Rectangle(0, 0, 100, 40), 8, _red);
        draw.Text(face, "first", new(10, 10), Theme.text);
        draw.FillRect(new Rectangle(200, 0, 100, 40), 8, _red); // beside the text: same batch
        draw.Text(face, "second", new(210, 10), Theme.text);
        draw.segmentCount.ShouldBe(1);

        // The fill spans 0 to 50 both ways and the text starts at (10, 10). Fills go below glyphs
        // within a segment, so joining the first one would leave the text on top.
        draw.FillRect(new Rectangle(0, 0, 50, 50), 0, _red); // over "first": must be drawn after it
        draw.segmentCount.ShouldBe(2);
    }

    [Fact]
    public void A_quad_under_text_shares_its_batch_and_a_quad_over_text_starts_a_new_one()
    {
        var face = Fonts.Get(Theme.body);
        var draw = new DrawList();
        var corners = new CornerColors(_red);
        draw.ColoredQuad(new Rectangle(0, 0, 200, 40), corners); // a backdrop behind the label
        draw.Text(face, "label", new(10, 10), Theme.text);
        draw.segmentCount.ShouldBe(1); // one batch: quads are submitted before the glyphs

        // The same call as the backdrop gets another result only because it is recorded after the
        // label it overlaps.
        draw.ColoredQuad(new Rectangle(10, 10, 2, 20), corners); // a caret over the label
        draw.segmentCount.ShouldBe(2);
    }

    [Fact]
    public void What_lies_outside_the_clip_is_dropped()
    {
        var draw = new DrawList();
        // The clip spans 100 to 150 and the fill ends at 10, so they share no pixel and nothing is
        // recorded.
        draw.PushClip(new Rectangle(100, 100, 50, 50));
        draw.FillRect(new Rectangle(0, 0, 10, 10), 0, _red);
        draw.primitiveCount.ShouldBe(0);
        draw.PopClip();
        draw.clip.ShouldBeNull();
    }

    [Fact]
    public void A_clip_costs_a_scissor_only_for_what_it_cuts_and_cut_primitives_of_one_clip_share_it()
    {
        var face = Fonts.Get(Theme.body);
        var draw = new DrawList();
        draw.FillRect(new Rectangle(0, 0, 540, 300), 0, _red);
        draw.PushClip(new Rectangle(10, 10, 300, 60));
        draw.Text(face, "fits", new(20, 20), Theme.text); // well inside: no scissor needed
        draw.PopClip();
        draw.Text(face, "after", new(20, 100), Theme.text);
        (draw.segmentCount, draw.scissorCount).ShouldBe((1, 0));

        // The clip leaves 28 units from the text's start at 12 to its edge at 40, so the text must
        // be cut. A scissor holds for a whole segment, so this text cannot join the unclipped one.
        draw.PushClip(new Rectangle(10, 150, 30, 40));
        draw.Text(face, "a text far wider than its field", new(12, 160), Theme.text); // cut on the right
        draw.PopClip();
        (draw.segmentCount, draw.scissorCount).ShouldBe((2, 1));

        // The clip is pushed anew with equal numbers, and the counts stay as they were: equal
        // rectangles are enough to share a scissor, it need not be the same push.
        draw.PushClip(new Rectangle(10, 150, 30, 40));
        draw.Text(face, "another text cut by the same field", new(12, 160), Theme.text);
        draw.PopClip();
        (draw.segmentCount, draw.scissorCount).ShouldBe((2, 1));

        // Unclipped text beside the field does not go under its scissor.
        draw.Text(face, "beside", new(200, 160), Theme.text);
        (draw.segmentCount, draw.scissorCount).ShouldBe((3, 1));
    }

    /// <summary>
    /// The frame's edges are x 20 and 520, y 140 and 192. The first fill stays 14 from the right
    /// edge and 9 from top and bottom; the third begins only 0.5 below the bottom edge, which
    /// counts as touching. For the corner case the ring bends around (34, 154) at radius 14, while
    /// the fill's box reaches from about 4.2 to 18.4 from that point, so the ring runs through it.
    /// </summary>
    public static TheoryData<string, Rectangle, int> framed => new()
    {
        // A row frame at (20, 140) 500x52, radius 14, 1.5 thick; what comes after it:
        { "inside, clear of the ring", new Rectangle(446, 149, 60, 34), 1 },
        { "across the ring", new Rectangle(500, 149, 40, 34), 2 },
        { "just outside the frame, on the outer edge of the ring", new Rectangle(20, 192.5f, 100, 10), 2 },
        { "inside the frame but in the rounded corner", new Rectangle(21, 141, 10, 10), 2 },
        { "well away from the frame", new Rectangle(20, 300, 100, 10), 1 },
    };

    [Theory]
    [MemberData(nameof(framed))]
    public void An_outline_holds_back_only_what_touches_its_ring(string where, Rectangle fill, int segments)
    {
        var draw = new DrawList();
        // This fill lies under its own outline and shares a segment with it, so a count of 2 can
        // only come from the fill under test.
        draw.FillRect(new Rectangle(20, 140, 500, 52), 14, _red);
        draw.Outline(new Rectangle(20, 140, 500, 52), 14, 1.5f, Theme.outline);
        draw.FillRect(fill, 8, Theme.primary);
        draw.segmentCount.ShouldBe(segments, where);
    }

    [Fact]
    public void A_circle_inside_a_pill_outline_shares_its_batch_by_its_own_shape()
    {
        var draw = new DrawList();
        var track = new Rectangle(446, 149, 60, 34);
        draw.FillRect(track, 17, _red);
        draw.Outline(track, 17, 1.5f, Theme.outline);
        // The circle shares its centre with the pill's left end, whose radius is 17. Radius 13
        // leaves 4 to the edge, more than the 1.5 line, though its box corners lie about 18.4 out;
        // radius 16 leaves only 1.
        draw.FillCircle(new(446 + 17, 149 + 17), 13, Theme.text); // its bounding box reaches into the rounded ends
        draw.segmentCount.ShouldBe(1);
        draw.FillCircle(new(446 + 17, 149 + 17), 16, Theme.text); // touches the ring
        draw.segmentCount.ShouldBe(2);
    }

    [Fact]
    public void Later_primitives_go_into_the_earliest_batch_that_keeps_them_on_top()
    {
        var face = Fonts.Get(Theme.body);
        var draw = new DrawList();
        draw.FillRect(new Rectangle(0, 0, 200, 40), 0, _red);
        draw.Text(face, "first", new(10, 10), Theme.text);
        draw.FillRect(new Rectangle(0, 0, 50, 50), 0, _red); // over "first": a second batch
        draw.segmentCount.ShouldBe(2);
        draw.FillRect(new Rectangle(0, 300, 200, 40), 0, _red); // far from both: back into the first batch
        draw.Text(face, "second", new(10, 310), Theme.text);
        draw.segmentCount.ShouldBe(2);
        // The second segment holds the cover at 0 to 50, and its glyphs come after its fills, so
        // the text can join it without a third segment.
        draw.Text(face, "on the cover", new(5, 20), Theme.text); // over the covering fill: after it, in the second
        draw.segmentCount.ShouldBe(2);

        draw.BreakSegment(); // nothing recorded afterwards may go below what came before
        // This fill touches nothing, so without the break it would go back to the first segment
        // like the one at y 300.
        draw.FillRect(new Rectangle(0, 500, 10, 10), 0, _red);
        draw.segmentCount.ShouldBe(3);
    }

    [Fact]
    public void Overlapping_text_of_another_face_is_kept_in_recorded_order()
    {
        var draw = new DrawList();
        draw.Text(Fonts.Get(Theme.body), "regular", new(10, 10), Theme.text);
        // Text of one face may overlap within a segment, as the clip test shows. With two faces a
        // shared segment would not keep the later text on top, hence the second.
        draw.Text(Fonts.Get(Theme.body, bold: true), "bold", new(10, 10), Theme.text);
        draw.segmentCount.ShouldBe(2);
    }

    [Fact]
    public void A_transparent_group_draws_nothing()
    {
        using var scene = new UiScene();
        // Only the panel's alpha is set to 0; the label added to it keeps its own, so a count of 0
        // shows that the group's alpha reaches its children.
        var panel = scene.Show(new Panel(_red) { alpha = 0 }.Stretch());
        panel.Add(new Label("hidden text"));
        var draw = new DrawList();
        panel.Draw(draw);
        draw.primitiveCount.ShouldBe(0);
    }

    [Theory]
    [InlineData(0.1f, 90f)]
    [InlineData(4f, 90f)]
    [InlineData(8f, 90f)]
    [InlineData(14f, 90f)]
    [InlineData(22f, 90f)]
    [InlineData(60f, 90f)]
    [InlineData(13f, 360f)]
    [InlineData(22f, 110f)]
    [InlineData(400f, 360f)]
    public void Arcs_use_the_fewest_segments_that_keep_their_chords_on_the_circle(float radius, float degrees)
    {
        // The largest distance between a chord and its arc, found at the middle of the chord.
        // Radius 8 over 90 degrees in 3 segments has a half angle of 15 degrees and strays by 8 *
        // (1 - 0.966), about 0.27.
        static float Stray(float radius, float degrees, int n) => radius * (1 - MathF.Cos(degrees * MathF.PI / 180 / n / 2));

        var n = ArcSegments.Count(radius, degrees);
        n.ShouldBeGreaterThanOrEqualTo((int)MathF.Ceiling(degrees / 90)); // fewer and Raylib substitutes its own
        Stray(radius, degrees, n).ShouldBeLessThanOrEqualTo(ArcSegments.tolerance + 1e-4f);
        // The count is tested for being the smallest only where one fewer is still allowed. For 90
        // degrees and n = 1 the step is skipped, which also keeps a zero out of the division.
        if (n - 1 >= MathF.Ceiling(degrees / 90))
        {
            Stray(radius, degrees, n - 1).ShouldBeGreaterThan(ArcSegments.tolerance); // one fewer would show
        }
    }
}
