using BriskWrapper.Platform.UI;
using Raylib_cs;

namespace BriskWrapperCore;

/// <summary>
/// The still picture behind the consent panel: the splash video's last frame, which it matches
/// exactly, so destroying the video shows no change. While the panel is shown the picture eases
/// up by one stripe of the pitch, making room for the panel; the stripes stay aligned because the
/// pitch beneath is the same pattern. In a wide window, where the panel stands in the right half,
/// the picture eases left by a quarter of the width instead, into the middle of the left half.
/// </summary>
public sealed class SplashBackdrop : Widget
{
    private const float StripesPerPicture = 8;
    private const float SettleSeconds = 0.4f;

    private readonly CrestAnimation _picture = new();
    private readonly Func<bool> _raised;

    /// <param name="raised">Whether the picture should stand raised (the consent panel is shown).</param>
    public SplashBackdrop(Func<bool> raised)
    {
        _raised = raised;
        name = "SplashBackdrop";
    }

    /// <summary>0 at rest, 1 fully raised.</summary>
    public float raise { get; private set; }

    protected override void OnUpdate(float deltaTime)
    {
        var target = _raised() ? 1f : 0f;
        var step = deltaTime / SettleSeconds;
        raise = raise < target ? MathF.Min(target, raise + step) : MathF.Max(target, raise - step);
    }

    protected override void OnDraw(DrawList draw)
    {
        var area = rect;
        draw.PushClip(area);
        // The bare pitch (the video's first frame has no crest, ball or title yet) for the stripe
        // the raised picture uncovers at the bottom.
        _picture.DrawFrame(draw, area, 0);
        var eased = 1 - MathF.Pow(1 - raise, 3);
        var moved = ConsentCard.SideBySide(area)
            ? new Rectangle(area.X - MathF.Round(area.Width / 4 * eased), area.Y, area.Width, area.Height)
            : new Rectangle(area.X, area.Y - MathF.Round(area.Height / StripesPerPicture * eased), area.Width, area.Height);
        _picture.DrawFrame(draw, moved, _picture.duration);
        draw.PopClip();
    }
}
