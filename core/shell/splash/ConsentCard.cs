using BriskWrapper.Platform.UI;

namespace BriskWrapperCore;

/// <summary>
/// The consent panel's card: its height follows the consent text and it holds the title, the text
/// and the accept button one under the other. In a tall window it lies along the bottom, at most
/// <see cref="maxWidth"/> wide and centred; in a wide one it stands in the right half, centred
/// there, so that the splash picture (moved into the left half) keeps its title in view.
/// </summary>
public sealed class ConsentCard : Panel
{
    public const float maxWidth = 480;
    public const float margin = 20;
    public const float inner = 24;
    public const float titleHeight = 30;

    /// <summary>Narrowest card beside the picture; a window too narrow for two of them keeps the card at the bottom.</summary>
    public const float minSideWidth = 320;

    /// <summary>Whether a splash screen of this size shows the card beside the picture rather than under it.</summary>
    public static bool SideBySide(Raylib_cs.Rectangle area) => area.Width > area.Height && area.Width >= 2 * (minSideWidth + 2 * margin);

    public ConsentCard()
        : base(Theme.surface)
    {
        name = "ConsentCard";
        radius = Theme.radiusLarge;
        shadow = true;
        outlineColor = Theme.outline;
        clipChildren = false;
    }

    public Label? title;
    public RichText? text;
    public PushButton? button;

    protected override void OnLayout()
    {
        var parentRect = parent?.rect ?? rect;
        var beside = SideBySide(parentRect);
        var width = MathF.Min(maxWidth, (beside ? parentRect.Width / 2 : parentRect.Width) - 2 * margin);
        var textWidth = width - 2 * inner;
        if (text is not null)
        {
            // Lay the text out at its final width first, so its height is known.
            text.LayoutAt(new Raylib_cs.Rectangle(0, 0, textWidth, 10));
        }
        var textHeight = MathF.Max(text?.textHeight ?? 0, Theme.body * Theme.lineHeightFactor);
        var height = inner + titleHeight + Theme.spacing + textHeight + Theme.spacing * 2 + Theme.controlHeight + inner;
        height = MathF.Min(height, parentRect.Height - 2 * margin);
        rect = beside
            ? new Raylib_cs.Rectangle(parentRect.X + parentRect.Width * 0.75f - width / 2, parentRect.Y + (parentRect.Height - height) / 2, width, height)
            : new Raylib_cs.Rectangle(parentRect.X + (parentRect.Width - width) / 2, parentRect.Y + parentRect.Height - margin - height, width, height);
        title?.Row(inner, titleHeight, inner, inner);
        text?.Stretch(inner, inner + titleHeight + Theme.spacing, inner, inner + Theme.controlHeight + Theme.spacing * 2);
        button?.Row(-inner, Theme.controlHeight, inner, inner, Anchor.Bottom);
    }
}
