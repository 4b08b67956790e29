/*
 * Paints the simulated store's purchase prompt and reports the user's decision to the
 * PurchaseSheet. Draw takes texts from the sheet and places from the layout, while Click resolves
 * both pointer positions through the same layout's Hit, so the two must be given a layout for the
 * current window size. Only the font outlives a call, loaded at the first Draw.
 */
using System.Numerics;
using Raylib_cs;

namespace BriskWrapper.Platform.Sdk.Views;

/// <summary>Draws the purchase sheet: a dimmed window and a white panel with the store, the product, its price and two buttons.</summary>
internal static class PurchaseSheetView
{
    private static readonly Color _tile = new(255, 193, 7, 255);

    /// <summary>
    /// Glyphs are rasterised at 48 and scaled down to the 20 to 24 pixels used below. Characters
    /// from U+0180 on are not in the atlas.
    /// </summary>
    private static readonly SdkFont _typeface = new("Store simulation", () => StoreSimulation.instance.fontFile, 48, 0x180);

    public static void Draw(PurchaseSheet sheet, PurchaseSheetLayout layout, Vector2 mouse)
    {
        var font = _typeface.font;
        Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), new Color(0, 0, 0, 140));
        // The lower rounded corners fall in the 24 pixels beyond the window's bottom edge, so the
        // panel seems to rise from it.
        Raylib.DrawRectangleRounded(layout.panel with { Height = layout.panel.Height + 24 }, 0.08f, 8, Color.White);
        var handle = new Rectangle(layout.panel.X + layout.panel.Width / 2 - 20, layout.panel.Y + 8, 40, 4);
        Raylib.DrawRectangleRounded(handle, 1, 4, StorePalette.line);

        var header = layout.header;
        // Text.Left takes a vertical centre, so half the header's height centres the name in it.
        Text.Left(font, sheet.storeName, new Vector2(header.X, header.Y + header.Height / 2), 20, StorePalette.store);
        Raylib.DrawLineEx(new Vector2(header.X, header.Y + header.Height), new Vector2(header.X + header.Width, header.Y + header.Height), 1, StorePalette.line);

        var product = layout.product;
        // The 72-pixel tile leaves 12 pixels above and below in the 96-pixel product area.
        var tile = new Rectangle(product.X, product.Y + 12, 72, 72);
        Raylib.DrawRectangleRounded(tile, 0.25f, 8, _tile);
        Raylib.DrawCircleV(new Vector2(tile.X + tile.Width / 2, tile.Y + tile.Height / 2), 22, new Color(255, 236, 179, 255));
        Raylib.DrawCircleLinesV(new Vector2(tile.X + tile.Width / 2, tile.Y + tile.Height / 2), 22, new Color(230, 160, 0, 255));
        // Both texts start 72 + 18 = 90 pixels from the product area's left edge, clear of the
        // tile.
        var textLeft = tile.X + tile.Width + 18;
        Text.Left(font, sheet.title, new Vector2(textLeft, product.Y + 34), 24, StorePalette.ink);
        Text.Left(font, sheet.price, new Vector2(textLeft, product.Y + 66), 22, StorePalette.muted);

        var cancel = layout.cancelButton;
        Raylib.DrawRectangleRounded(cancel, 0.5f, 8, Raylib.CheckCollisionPointRec(mouse, cancel) ? StorePalette.hover : Color.White);
        Raylib.DrawRectangleRoundedLinesEx(cancel, 0.5f, 8, 1.5f, StorePalette.line);
        Text.Centered(font, "Cancel", cancel, 21, StorePalette.store);

        var buy = layout.buyButton;
        Raylib.DrawRectangleRounded(buy, 0.5f, 8, Raylib.CheckCollisionPointRec(mouse, buy) ? StorePalette.storeHover : StorePalette.store);
        Text.Centered(font, "Buy", buy, 21, Color.White);
    }

    /// <summary>A press and release at these points: a button when both lie on it.</summary>
    public static void Click(PurchaseSheet sheet, PurchaseSheetLayout layout, Vector2 pressed, Vector2 released)
    {
        var target = layout.Hit(released);
        // Both ends must hit the same button: pressing Buy and sliding off before the release, or
        // sliding onto it from elsewhere, buys nothing.
        if (target is null || target != layout.Hit(pressed))
        {
            return;
        }
        if (target == PurchaseSheetLayout.buy)
        {
            sheet.Buy();
        }
        else
        {
            // Hit knows two codes, so anything but buy is cancel here; a third button would need
            // its own branch, or it would cancel the purchase.
            sheet.Cancel();
        }
    }
}
