using Raylib_cs;

namespace BriskWrapper.Platform.Sdk.Views;

/// <summary>The colours the store's own sheets share (the purchase sheet and the review sheet).</summary>
internal static class StorePalette
{
    public static readonly Color ink = new(32, 33, 36, 255);
    public static readonly Color muted = new(95, 99, 104, 255);
    public static readonly Color line = new(218, 220, 224, 255);
    public static readonly Color hover = new(241, 243, 244, 255);
    public static readonly Color store = new(1, 135, 95, 255);
    public static readonly Color storeHover = new(0, 110, 77, 255);
}
