using BriskWrapper.Platform.UI;
using Raylib_cs;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public class DrawListTests
{
    private static readonly Color red = new(255, 0, 0, 255);

    [Fact]
    public void Kinds_batch_together_until_something_would_cover_a_later_kind()
    {
        var face = Fonts.Get(Theme.body);
        var draw = new DrawList();
        draw.FillRect(new Rectangle(0, 0, 100, 40), 8, red);
        draw.Text(face, "first", new(10, 10), Theme.text);
        draw.FillRect(new Rectangle(200, 0, 100, 40), 8, red); // beside the text: same batch
        draw.Text(face, "second", new(210, 10), Theme.text);
        draw.segmentCount.ShouldBe(1);

        draw.FillRect(new Rectangle(0, 0, 50, 50), 0, red); // over "first": must be drawn after it
        draw.segmentCount.ShouldBe(2);
    }

    [Fact]
    public void A_quad_under_text_shares_its_batch_and_a_quad_over_text_starts_a_new_one()
    {
        var face = Fonts.Get(Theme.body);
        var draw = new DrawList();
        var corners = new CornerColors(red);
        draw.ColoredQuad(new Rectangle(0, 0, 200, 40), corners); // a backdrop behind the label
        draw.Text(face, "label", new(10, 10), Theme.text);
        draw.segmentCount.ShouldBe(1); // one batch: quads are submitted before the glyphs

        draw.ColoredQuad(new Rectangle(10, 10, 2, 20), corners); // a caret over the label
        draw.segmentCount.ShouldBe(2);
    }

    [Fact]
    public void Clipping_starts_a_batch_and_what_lies_outside_the_clip_is_dropped()
    {
        var draw = new DrawList();
        draw.FillRect(new Rectangle(0, 0, 10, 10), 0, red);
        draw.PushClip(new Rectangle(100, 100, 50, 50));
        draw.segmentCount.ShouldBe(2);
        var before = draw.primitiveCount;
        draw.FillRect(new Rectangle(0, 0, 10, 10), 0, red);
        draw.primitiveCount.ShouldBe(before);
        draw.PopClip();
        draw.clip.ShouldBeNull();
    }

    [Fact]
    public void A_transparent_group_draws_nothing()
    {
        using var scene = new UiScene();
        var panel = scene.Show(new Panel(red) { alpha = 0 }.Stretch());
        panel.Add(new Label("hidden text"));
        var draw = new DrawList();
        panel.Draw(draw);
        draw.primitiveCount.ShouldBe(0);
    }
}
