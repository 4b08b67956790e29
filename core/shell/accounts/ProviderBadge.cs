using BriskWrapper.Platform.UI;
using Raylib_cs;

namespace BriskWrapperCore;

/// <summary>The round mark of a sign-in provider on its button: a coloured disc with the provider's letter.</summary>
public sealed class ProviderBadge : Widget
{
    private readonly Label _letter;

    public ProviderBadge(string letter, Color disc, Color ink)
    {
        this.disc = disc;
        _letter = new Label(letter, Theme.title, bold: true) { align = TextAlign.Center, color = ink }.Stretch(0, -1, 0, 1);
        Add(_letter);
    }

    public Color disc;

    protected override void OnDraw(DrawList draw)
    {
        var radius = MathF.Min(rect.Width, rect.Height) / 2;
        draw.FillCircle(center, radius, disc);
    }

    /// <summary>Puts a badge at the left end of a button, inside its face.</summary>
    public static ProviderBadge On(BriskWrapper.Platform.UI.PushButton button, string letter, Color disc, Color ink)
    {
        var badge = new ProviderBadge(letter, disc, ink).Named("Badge").Place(Anchor.Left, 12, 0, 32, 32);
        button.Add(badge);
        // Keep the label's text clear of the badge.
        button.label.offsetMin = button.label.offsetMin with { X = 52 };
        button.label.offsetMax = button.label.offsetMax with { X = -52 };
        return badge;
    }
}
