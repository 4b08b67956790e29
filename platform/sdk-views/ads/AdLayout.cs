/*
 * Turns a window size into one column of ad parts, from the close button down to the "Learn more"
 * button, each placed from the one above, so moving one shifts those below it.
 */
using System.Numerics;
using Raylib_cs;

namespace BriskWrapper.Platform.Sdk.Views;

/// <summary>Where the parts of the ad lie in a window of the given size; drawing and hit tests share it.</summary>
public readonly record struct AdLayout(
    int width,
    int height,
    float margin,
    Vector2 closeCenter,
    float closeRadius,
    Rectangle video,
    float sponsorY,
    float titleSize,
    Rectangle progress,
    Rectangle learnMore)
{
    public static AdLayout For(int width, int height)
    {
        // The returned width and height are these raised values, so a 150 pixel wide window is
        // laid out as 200.
        var w = Math.Max(width, 200);
        var h = Math.Max(height, 300);
        var margin = Math.Min(w, h) * 0.04f;
        var closeRadius = Math.Clamp(Math.Min(w, h) * 0.045f, 18f, 30f);
        var closeCenter = new Vector2(w - margin - closeRadius, margin + closeRadius);
        var top = margin * 2 + closeRadius * 2;
        var titleSize = Math.Clamp(w * 0.075f, 22f, 52f);
        var bottomBlock = titleSize * 5.2f;
        var videoWidth = w - margin * 2;
        // The video takes the height left between the top row and the text block: 1280x720 gives
        // 720 - 117.6 - 270.4 - 28.8 = 303.2. At 1000x300 the sum is -42.4, and the floor of 80
        // below keeps the height positive.
        var videoHeight = Math.Min(videoWidth * 1.25f, h - top - bottomBlock - margin);
        var video = new Rectangle(margin, top, videoWidth, Math.Max(videoHeight, 80));
        var sponsorY = video.Y + video.Height + titleSize * 1.0f;
        var progress = new Rectangle(margin * 2, sponsorY + titleSize * 1.9f, w - margin * 4, 8);
        var buttonWidth = Math.Min(w * 0.6f, 360);
        var buttonHeight = Math.Clamp(titleSize * 1.3f, 40, 64);
        var learnMore = new Rectangle((w - buttonWidth) / 2, progress.Y + titleSize * 1.3f, buttonWidth, buttonHeight);
        return new AdLayout(w, h, margin, closeCenter, closeRadius, video, sponsorY, titleSize, progress, learnMore);
    }
}
