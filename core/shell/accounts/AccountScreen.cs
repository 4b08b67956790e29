using System.Numerics;
using BriskWrapper.Platform.UI;
using Raylib_cs;

namespace BriskWrapperCore;

/// <summary>
/// What the four account screens share: the night-pitch backdrop drawn behind them, and a busy
/// spinner that their templates may give them, shown while <see cref="busy"/> is true.
/// </summary>
public abstract class AccountScreen : Screen
{
    protected AccountScreen()
    {
        raycastTarget = true;
    }

    /// <summary>Shown while the screen waits for a sign-in or a request; set by the template.</summary>
    public Spinner? busyIndicator;

    /// <summary>Draws the halfway line's circle behind the top of the screen.</summary>
    protected virtual bool drawsCentreCircle => false;

    /// <summary>Whether a sign-in or request of this screen is running.</summary>
    protected abstract bool busy { get; }

    protected override void OnUpdate(float deltaTime)
    {
        if (busyIndicator is not null)
        {
            busyIndicator.visible = busy;
        }
    }

    protected override void OnDraw(DrawList draw)
    {
        var r = rect;
        draw.FillRect(r, 0, Theme.background);
        // Mown stripes under the top of the screen, fading into the background in thin slices.
        const int stripes = 6;
        const int slices = 8;
        var band = r.Height * 0.6f / stripes;
        var slice = band / slices;
        for (var i = 0; i < stripes; i++)
        {
            var shade = i % 2 == 0 ? new Color(18, 48, 50, 255) : new Color(14, 38, 46, 255);
            for (var j = 0; j < slices; j++)
            {
                var fade = 1 - (i * slices + j + 0.5f) / (stripes * slices);
                draw.FillRect(new Rectangle(r.X, r.Y + i * band + j * slice, r.Width, MathF.Ceiling(slice)), 0, Theme.Faded(shade, fade));
            }
        }
        if (!drawsCentreCircle)
        {
            return;
        }
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height * 0.22f);
        var ring = MathF.Min(r.Width, r.Height) * 0.42f;
        draw.FillArc(c, ring, ring + 2, 0, 360, Theme.Faded(Theme.text, 0.05f));
    }
}
