using BriskWrapper.Platform.UI;
using BriskWrapperCore;
using Raylib_cs;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Shell;

/// <summary>Where the consent card stands on the splash screen in tall and wide windows.</summary>
public sealed class ConsentCardLayoutTests
{
    private const string ConsentText = "Welcome to Briskfield!\nBy accepting, you agree to the Privacy Policy, the Terms of Service and the Game Rules.";

    [Theory]
    // Tall windows, and wide ones too narrow for two columns: along the bottom, centred.
    [InlineData(540, 960, false)]
    [InlineData(400, 700, false)]
    [InlineData(700, 600, false)]
    // Wide windows: in the right half, clear of the picture in the left half.
    [InlineData(960, 540, true)]
    [InlineData(1280, 720, true)]
    [InlineData(1920, 1080, true)]
    public void The_card_lies_under_the_picture_in_tall_windows_and_beside_it_in_wide_ones(int width, int height, bool beside)
    {
        var area = new Rectangle(0, 0, width, height);
        var card = Card();

        var consent = new Widget { name = "Consent" }.Stretch();
        card.In(consent);
        consent.Layout(area);

        ConsentCard.SideBySide(area).ShouldBe(beside);
        var r = card.rect;
        r.Y.ShouldBeGreaterThanOrEqualTo(ConsentCard.margin);
        (r.Y + r.Height).ShouldBeLessThanOrEqualTo(height - ConsentCard.margin + 0.5f);
        if (beside)
        {
            r.X.ShouldBeGreaterThanOrEqualTo(width / 2f + ConsentCard.margin - 0.5f, "the left half keeps the crest and its title");
            (r.X + r.Width).ShouldBeLessThanOrEqualTo(width - ConsentCard.margin + 0.5f);
            (r.Y + r.Height / 2).ShouldBe(height / 2f, 1f);
        }
        else
        {
            (r.Y + r.Height).ShouldBe(height - ConsentCard.margin, 0.5f);
            (r.X + r.Width / 2).ShouldBe(width / 2f, 0.5f);
        }
    }

    private static ConsentCard Card()
    {
        var card = new ConsentCard();
        card.title = new Label("Terms of use", Theme.title, bold: true).In(card);
        card.text = new RichText(ConsentText).In(card);
        card.button = new PushButton("Accept", ButtonStyle.Primary).In(card);
        return card;
    }
}
