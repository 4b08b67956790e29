using System.Numerics;
using Raylib_cs;

namespace BriskWrapper.Platform.Sdk.Views;

/// <summary>Where the parts of the review sheet lie in a window of a given size: a panel along the bottom edge.</summary>
public sealed class ReviewSheetLayout
{
    /// <summary>Hit codes of the two buttons; the stars hit as 1 to 5.</summary>
    public const int later = -1;
    public const int submit = -2;

    public const float panelHeight = 330;
    public const float margin = 24;
    public const float starSize = 52;
    public const float starGap = 12;
    public const float buttonHeight = 56;

    private ReviewSheetLayout(Rectangle panel, Rectangle header, IReadOnlyList<Rectangle> stars, Rectangle laterButton, Rectangle submitButton)
    {
        this.panel = panel;
        this.header = header;
        this.stars = stars;
        this.laterButton = laterButton;
        this.submitButton = submitButton;
    }

    public Rectangle panel { get; }

    /// <summary>The app badge, name and prompt.</summary>
    public Rectangle header { get; }

    /// <summary>The five stars, left to right.</summary>
    public IReadOnlyList<Rectangle> stars { get; }

    public Rectangle laterButton { get; }

    public Rectangle submitButton { get; }

    public static ReviewSheetLayout For(int width, int height)
    {
        var h = Math.Min(height, panelHeight);
        var panel = new Rectangle(0, height - h, width, h);
        var header = new Rectangle(margin, panel.Y + margin, width - 2 * margin, 84);
        var row = ReviewSheet.maxStars * starSize + (ReviewSheet.maxStars - 1) * starGap;
        var starTop = header.Y + header.Height + 22;
        var stars = new List<Rectangle>();
        for (var i = 0; i < ReviewSheet.maxStars; i++)
        {
            stars.Add(new Rectangle((width - row) / 2 + i * (starSize + starGap), starTop, starSize, starSize));
        }
        var buttonTop = panel.Y + h - margin - buttonHeight;
        var buttonWidth = (width - 3 * margin) / 2;
        var laterButton = new Rectangle(margin, buttonTop, buttonWidth, buttonHeight);
        var submitButton = new Rectangle(2 * margin + buttonWidth, buttonTop, buttonWidth, buttonHeight);
        return new ReviewSheetLayout(panel, header, stars, laterButton, submitButton);
    }

    /// <summary>The star (1 to 5) or button under the point, or null for neither.</summary>
    public int? Hit(Vector2 point)
    {
        for (var i = 0; i < stars.Count; i++)
        {
            if (Raylib.CheckCollisionPointRec(point, stars[i]))
            {
                return i + 1;
            }
        }
        if (Raylib.CheckCollisionPointRec(point, laterButton))
        {
            return later;
        }
        return Raylib.CheckCollisionPointRec(point, submitButton) ? submit : null;
    }
}
