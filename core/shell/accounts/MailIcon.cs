using System.Numerics;
using BriskWrapper.Platform.UI;
using Raylib_cs;

namespace BriskWrapperCore;

/// <summary>An envelope on a soft disc: the picture of the lost-password screen.</summary>
public sealed class MailIcon : Widget
{
    protected override void OnDraw(DrawList draw)
    {
        var size = MathF.Min(rect.Width, rect.Height);
        if (size <= 8)
        {
            return;
        }
        var c = center;
        draw.FillCircle(c, size / 2, Theme.Faded(Theme.primary, 0.16f));
        var w = size * 0.56f;
        var h = w * 0.68f;
        var body = new Rectangle(c.X - w / 2, c.Y - h / 2, w, h);
        draw.FillRect(body, size * 0.06f, Theme.text);
        // The flap: a darker fold from both top corners down to the middle.
        var fold = Theme.Mix(Theme.text, Theme.textMuted, 0.55f);
        draw.FillTriangle(new Vector2(body.X + 2, body.Y + 2), new Vector2(body.X + w - 2, body.Y + 2), new Vector2(c.X, body.Y + h * 0.58f), fold);
        draw.FillTriangle(new Vector2(body.X + 5, body.Y + 2), new Vector2(body.X + w - 5, body.Y + 2), new Vector2(c.X, body.Y + h * 0.5f), Theme.text);
        // An amber dot: a message waiting.
        draw.FillCircle(new Vector2(body.X + w, body.Y), size * 0.09f, Theme.accent);
    }
}
