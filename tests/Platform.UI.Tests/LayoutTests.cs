/*
 * Checks that a widget's rect is worked out from its anchor, its offsets and its parent's rect,
 * first in windows of several sizes and then when one window is resized around a nested pair.
 */
using BriskWrapper.Platform.UI;
using Raylib_cs;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public class LayoutTests
{
    [Theory]
    [InlineData(540, 960, Anchor.TopLeft, 10, 20, 10, 20)]
    [InlineData(540, 960, Anchor.BottomRight, -10, -20, 430, 890)]
    [InlineData(800, 600, Anchor.BottomRight, -10, -20, 690, 530)]
    [InlineData(800, 600, Anchor.Center, 0, 0, 350, 275)]
    [InlineData(800, 600, Anchor.Top, 0, 16, 350, 16)]
    public void Pinned_widgets_follow_the_window(float width, float height, Anchor anchor, float x, float y, float left, float top)
    {
        using var scene = new UiScene(width, height);
        var w = scene.Show(new Widget().Place(anchor, x, y, 100, 50));
        // For BottomRight in a 540 by 960 window the negative offsets count inward from the
        // corner: 540 - 10 - 100 = 430 and 960 - 20 - 50 = 890.
        w.rect.X.ShouldBe(left);
        w.rect.Y.ShouldBe(top);
        w.rect.Width.ShouldBe(100);
        w.rect.Height.ShouldBe(50);
    }

    [Fact]
    public void Stretched_and_row_widgets_resize_with_the_window_and_nest()
    {
        using var scene = new UiScene(540, 960);
        var panel = scene.Show(new Panel().Stretch(20, 30, 20, 30));
        var footer = panel.Add(new Widget().Row(-10, 40, 8, 8, Anchor.Bottom));
        scene.root.Layout();
        panel.rect.ShouldBe(new Rectangle(20, 30, 500, 900));
        // The row keeps 8 from each side of the panel, 500 - 16 = 484, and ends 10 above the
        // panel's bottom at 930, so its top is 930 - 10 - 40 = 880.
        footer.rect.ShouldBe(new Rectangle(28, 880, 484, 40));

        scene.input.screenSize = new System.Numerics.Vector2(1000, 700);
        scene.Step();
        panel.rect.ShouldBe(new Rectangle(20, 30, 960, 640));
        footer.rect.ShouldBe(new Rectangle(28, 620, 944, 40));
    }
}
