using System.Numerics;

namespace BriskWrapper.Platform.UI;

/// <summary>A button going down or up, in the order it happened within the frame.</summary>
public readonly record struct PointerEvent(PointerButton button, bool down, Vector2 position);
