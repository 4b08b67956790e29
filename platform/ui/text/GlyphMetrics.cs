using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>Where one glyph sits relative to the pen (top of the line box) and where it lies in the atlas.</summary>
public readonly record struct GlyphMetrics(float offsetX, float offsetY, float advance, Rectangle source);
