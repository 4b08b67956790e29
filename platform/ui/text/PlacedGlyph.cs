namespace BriskWrapper.Platform.UI;

/// <summary>A glyph ready to draw: pen at the top-left of its line box, colours per corner.</summary>
public struct PlacedGlyph
{
    public int codepoint;
    public float x;
    public float y;
    public CornerColors colors;
}
