/*
 * Computes the rectangles that SheetView both paints and tests clicks against, so the picture and
 * the hit areas agree. For builds an immutable set from the window size and the number of
 * identities; a change in either needs a new layout.
 */
using System.Numerics;
using Raylib_cs;

namespace BriskWrapper.Platform.Sdk.Views;

/// <summary>Where the parts of a sign-in sheet lie in a window of a given size: a panel along the bottom edge.</summary>
public sealed class SheetLayout
{
    public const float headerHeight = 96;
    public const float rowHeight = 76;
    public const float cancelHeight = 64;
    public const float margin = 20;

    private SheetLayout(Rectangle panel, Rectangle header, IReadOnlyList<Rectangle> rows, Rectangle cancel)
    {
        this.panel = panel;
        this.header = header;
        this.rows = rows;
        this.cancel = cancel;
    }

    public Rectangle panel { get; }

    public Rectangle header { get; }

    public IReadOnlyList<Rectangle> rows { get; }

    public Rectangle cancel { get; }

    public static SheetLayout For(int width, int height, int identities)
    {
        // Three identities need 96 + 3 * 76 + 64 + 60 = 448 pixels; a lower window caps the panel
        // at its own height.
        var panelHeight = Math.Min(height, headerHeight + identities * rowHeight + cancelHeight + 3 * margin);
        var panel = new Rectangle(0, height - panelHeight, width, panelHeight);
        var header = new Rectangle(margin, panel.Y + margin / 2, width - 2 * margin, headerHeight);
        var rows = new List<Rectangle>();
        for (var i = 0; i < identities; i++)
        {
            // Rows start 76 pixels apart but are 70 high; the gap hits nothing and holds the
            // separator line.
            rows.Add(new Rectangle(margin, header.Y + headerHeight + i * rowHeight, width - 2 * margin, rowHeight - 6));
        }
        // Placed upwards from the panel's bottom, not after the last row.
        var cancel = new Rectangle(margin, panel.Y + panelHeight - margin - cancelHeight, width - 2 * margin, cancelHeight);
        return new SheetLayout(panel, header, rows, cancel);
    }

    /// <summary>The identity row under the point, -1 for the cancel button, null for neither.</summary>
    public int? Hit(Vector2 point)
    {
        for (var i = 0; i < rows.Count; i++)
        {
            if (Raylib.CheckCollisionPointRec(point, rows[i]))
            {
                return i;
            }
        }
        // Row indexes start at 0, so -1 cannot collide with one.
        return Raylib.CheckCollisionPointRec(point, cancel) ? -1 : null;
    }
}
