using System.Numerics;
using Raylib_cs;

namespace BriskWrapper.Platform.Sdk.Views;

/// <summary>Where the parts of the purchase sheet lie in a window of a given size: a panel along the bottom edge.</summary>
public sealed class PurchaseSheetLayout
{
    /// <summary>Hit codes of the two buttons.</summary>
    public const int cancel = 1;
    public const int buy = 2;

    public const float panelHeight = 300;
    public const float margin = 24;
    public const float buttonHeight = 56;

    private PurchaseSheetLayout(Rectangle panel, Rectangle header, Rectangle product, Rectangle cancelButton, Rectangle buyButton)
    {
        this.panel = panel;
        this.header = header;
        this.product = product;
        this.cancelButton = cancelButton;
        this.buyButton = buyButton;
    }

    public Rectangle panel { get; }

    /// <summary>The store's name.</summary>
    public Rectangle header { get; }

    /// <summary>The product's title and price.</summary>
    public Rectangle product { get; }

    public Rectangle cancelButton { get; }

    public Rectangle buyButton { get; }

    public static PurchaseSheetLayout For(int width, int height)
    {
        var h = Math.Min(height, panelHeight);
        var panel = new Rectangle(0, height - h, width, h);
        var header = new Rectangle(margin, panel.Y + margin, width - 2 * margin, 40);
        var product = new Rectangle(margin, header.Y + header.Height + 16, width - 2 * margin, 96);
        var buttonTop = panel.Y + h - margin - buttonHeight;
        var buttonWidth = (width - 3 * margin) / 2;
        return new PurchaseSheetLayout(panel, header, product,
            new Rectangle(margin, buttonTop, buttonWidth, buttonHeight),
            new Rectangle(2 * margin + buttonWidth, buttonTop, buttonWidth, buttonHeight));
    }

    /// <summary>The button under the point, or null for neither.</summary>
    public int? Hit(Vector2 point) =>
        Raylib.CheckCollisionPointRec(point, cancelButton) ? cancel
        : Raylib.CheckCollisionPointRec(point, buyButton) ? buy
        : null;
}
