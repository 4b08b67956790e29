using System.Numerics;
using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>A turning arc on a faint ring: the client's "busy" sign.</summary>
public class Spinner : Widget
{
    /// <summary>Current angle in degrees.</summary>
    public float rotation;

    /// <summary>Turns per second while <see cref="spinning"/>.</summary>
    public float rotationSpeed = 1;

    /// <summary>When false the spinner stands still (an owner may turn it through <see cref="rotation"/>).</summary>
    public bool spinning = true;

    public Color color = Theme.primary;
    public float thickness = 5;

    protected internal override void OnUpdate(float deltaTime)
    {
        if (spinning)
        {
            rotation = (rotation + rotationSpeed * 360 * deltaTime) % 360;
        }
    }

    protected internal override void OnDraw(DrawList draw)
    {
        var radius = MathF.Min(rect.Width, rect.Height) / 2;
        if (radius <= thickness)
        {
            return;
        }
        var c = center;
        draw.FillArc(c, radius - thickness, radius, 0, 360, Theme.Faded(Theme.text, 0.12f));
        draw.FillArc(c, radius - thickness, radius, rotation, rotation + 110, color);
        var head = (rotation + 110) * MathF.PI / 180;
        var mid = radius - thickness / 2;
        draw.FillCircle(c + new Vector2(MathF.Cos(head), MathF.Sin(head)) * mid, thickness * 0.75f, Theme.accent);
    }
}
