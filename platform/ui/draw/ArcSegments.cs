namespace BriskWrapper.Platform.UI;

/// <summary>
/// How many straight segments draw an arc: as few as keep every chord within
/// <see cref="tolerance"/> of a pixel of the true circle, so the edge covers the same pixels as a
/// finer one while each segment saved is a quad less for the rasteriser to set up.
/// </summary>
public static class ArcSegments
{
    /// <summary>Largest distance in pixels between a drawn arc's chords and its circle.</summary>
    public const float tolerance = 0.2f;

    /// <summary>Segments of an arc of <paramref name="degrees"/> at <paramref name="radius"/> pixels.</summary>
    public static int Count(float radius, float degrees)
    {
        // At least one segment per quarter: Raylib replaces fewer with a count of its own.
        var least = Math.Max(1, (int)MathF.Ceiling(degrees / 90));
        if (radius <= tolerance)
        {
            return least;
        }
        // A chord spanning angle a strays radius * (1 - cos(a / 2)) from the circle.
        var step = 2 * MathF.Acos(1 - tolerance / radius);
        return Math.Clamp((int)MathF.Ceiling(degrees * MathF.PI / 180 / step), least, 360);
    }
}
