using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>What a video player plays: a length and a way to draw the picture at a time.</summary>
public interface IVideoSource
{
    /// <summary>Length in seconds.</summary>
    float duration { get; }

    /// <summary>Draws the picture at <paramref name="time"/> seconds into <paramref name="area"/>.</summary>
    void DrawFrame(DrawList draw, Rectangle area, float time);
}
