using BriskWrapper.Platform.UI;
using Raylib_cs;

namespace BriskWrapperCore;

/// <summary>The settings screen's content: at most <see cref="maxWidth"/> wide, centred in what its anchors give it.</summary>
public sealed class SettingsColumn : Widget
{
    public float maxWidth = 480;

    protected override void OnLayout()
    {
        var r = rect;
        if (r.Width > maxWidth)
        {
            rect = new Rectangle(r.X + (r.Width - maxWidth) / 2, r.Y, maxWidth, r.Height);
        }
    }
}
