using System.Globalization;
using System.Numerics;
using BriskWrapper.Platform.Inspector;
using Raylib_cs;

namespace BriskWrapper.Platform.UI.Inspector;

/// <summary>
/// Layout and drawing of the inspector: only the rows in view are drawn, each text cut to its
/// column. Each row and the details pane are painted once into a tile of their own and shown as
/// one textured quad from then on, repainted only when what they show changes: a new event paints
/// one row, scrolling reuses the rows by event, and a frame where nothing changed draws no glyph
/// of the list or the details.
/// </summary>
public sealed partial class InspectorPanel
{
    public const float rowHeight = 20;

    private const int TextSize = Theme.caption;
    private const float Pad = 8;
    private const float HeaderHeight = 30;
    private const float ChipHeight = 22;

    /// <summary>The kinds in the order of their filter chips.</summary>
    public static readonly BridgeEventKind[] kinds = Enum.GetValues<BridgeEventKind>();

    private static readonly Color[] _kindColors =
    [
        new(110, 196, 255, 255), // page
        new(255, 184, 28, 255), // hook
        new(186, 140, 255, 255), // route
        new(31, 190, 110, 255), // handler
        new(240, 120, 200, 255), // screen
        new(90, 220, 220, 255), // api
        new(230, 160, 110, 255), // cookie
        new(200, 210, 120, 255), // sdk
    ];

    private readonly Rectangle[] _chips = new Rectangle[kinds.Length];
    private Rectangle _pauseButton;
    private Rectangle _clearButton;
    private Rectangle _list;
    private Rectangle _details;
    private int _rowsOnScreen = 1;

    /// <summary>Painted rows by what they show; a few more slots than rows in view, so scrolling back finds them.</summary>
    private readonly TextTiles<RowKey> _rows = new();

    private readonly TextTiles<DetailsKey> _detailsTile = new();

    /// <summary>Rows painted so far (one per row that came into view with new content).</summary>
    public int rowsPainted => _rows.painted;

    /// <summary>Detail panes painted so far.</summary>
    public int detailsPainted => _detailsTile.painted;

    private readonly record struct RowKey(long sequence, bool selected);

    private readonly record struct DetailsKey(long sequence);

    /// <summary>The centre of the event's row while it is in view, for clicks from code; null when scrolled out or filtered.</summary>
    public Vector2? PointOfRow(BridgeEvent e)
    {
        view.Fit(_rowsOnScreen);
        var row = -1;
        for (var i = view.firstRow; i < Math.Min(view.shown.Count, view.firstRow + _rowsOnScreen); i++)
        {
            if (ReferenceEquals(view.shown[i], e))
            {
                row = i;
                break;
            }
        }
        return row < 0 ? null : new Vector2(_list.X + _list.Width / 2, _list.Y + (row - view.firstRow + 0.5f) * rowHeight);
    }

    /// <summary>The colour that marks a kind in the list and on its chip.</summary>
    public static Color KindColor(BridgeEventKind kind) => _kindColors[(int)kind % _kindColors.Length];

    protected override void OnLayout()
    {
        var face = Fonts.Get(TextSize);
        var x = rect.X + Pad;
        var right = rect.X + rect.Width - Pad;
        _clearButton = new Rectangle(right - 56, rect.Y + 4, 56, HeaderHeight - 8);
        _pauseButton = new Rectangle(_clearButton.X - 6 - 70, rect.Y + 4, 70, HeaderHeight - 8);
        var chipX = x;
        var chipY = rect.Y + HeaderHeight + 2;
        for (var i = 0; i < kinds.Length; i++)
        {
            var width = face.Measure(BridgeEvent.KindName(kinds[i])) + 14;
            if (chipX + width > right)
            {
                chipX = x;
                chipY += ChipHeight + 4;
            }
            _chips[i] = new Rectangle(chipX, chipY, width, ChipHeight);
            chipX += width + 4;
        }
        var listTop = chipY + ChipHeight + 6;
        var bottom = rect.Y + rect.Height - Pad;
        var detailsHeight = MathF.Min(220, (bottom - listTop) * 0.4f);
        _details = new Rectangle(x, bottom - detailsHeight, right - x, detailsHeight);
        _list = new Rectangle(x, listTop, right - x, MathF.Max(rowHeight, _details.Y - 6 - listTop));
        _rowsOnScreen = Math.Max(1, (int)(_list.Height / rowHeight));
    }

    protected internal override void OnDraw(DrawList draw) => DrawContent(draw);

    private void DrawContent(DrawList draw)
    {
        view.Refresh();
        var face = Fonts.Get(TextSize);
        var bold = Fonts.Get(TextSize, bold: true);
        // One fill for the whole panel: on a software renderer every covered pixel counts.
        draw.FillRect(rect, 0, Theme.surfaceSunken);
        draw.FillRect(new Rectangle(rect.X, rect.Y, 1, rect.Height), 0, Theme.outlineStrong);

        var title = "Bridge inspector  " + view.shown.Count.ToString(CultureInfo.InvariantCulture) + "/" + view.heldCount.ToString(CultureInfo.InvariantCulture);
        draw.Text(bold, Fit(bold, title, _pauseButton.X - rect.X - 2 * Pad), new Vector2(rect.X + Pad, rect.Y + 7), Theme.text);
        DrawButton(draw, face, _pauseButton, view.paused ? "Resume" : "Pause", view.paused);
        DrawButton(draw, face, _clearButton, "Clear", false);
        for (var i = 0; i < kinds.Length; i++)
        {
            var on = view.IsShown(kinds[i]);
            var color = KindColor(kinds[i]);
            draw.FillRect(_chips[i], 6, on ? Theme.Faded(color, 0.28f) : Theme.surface);
            draw.Outline(_chips[i], 6, 1, on ? color : Theme.outline);
            draw.Text(face, BridgeEvent.KindName(kinds[i]), new Vector2(_chips[i].X + 7, _chips[i].Y + 3), on ? Theme.text : Theme.textMuted);
        }
        DrawList(draw, face);
        DrawDetails(draw, face, bold);
    }

    private void DrawList(DrawList draw, FontFace face)
    {
        view.Fit(_rowsOnScreen);
        var shown = view.shown;
        var end = Math.Min(shown.Count, view.firstRow + _rowsOnScreen);
        _rows.Ensure((int)_list.Width, (int)rowHeight, _rowsOnScreen * 2 + 8);
        _rows.NextFrame();
        for (var row = view.firstRow; row < end; row++)
        {
            var e = shown[row];
            var selected = ReferenceEquals(e, view.selected);
            _rows.Draw(draw, new RowKey(e.sequence, selected), new Vector2(_list.X, _list.Y + (row - view.firstRow) * rowHeight),
                canvas => PaintRow(canvas, face, e, selected));
        }
        if (shown.Count == 0)
        {
            draw.Text(face, view.paused ? "Paused" : "No bridge events yet", new Vector2(_list.X + 9, _list.Y + 4), Theme.textMuted);
        }
    }

    private static void PaintRow(TextTiles<RowKey>.Canvas canvas, FontFace face, BridgeEvent e, bool selected)
    {
        var timeWidth = face.Measure("00:00.000") + 8;
        var summaryWidth = canvas.width - timeWidth - 12;
        canvas.Clear(Theme.surfaceSunken);
        if (selected)
        {
            canvas.Fill(new Rectangle(0, 0, canvas.width, rowHeight), Theme.selection);
        }
        canvas.Fill(new Rectangle(2, 3, 3, rowHeight - 6), KindColor(e.kind));
        // The row holds minutes to milliseconds and the summary cut to its column; the hour, the
        // event's name and the rest are in the details.
        canvas.Text(face, e.time.ToLocalTime().ToString("mm:ss.fff", CultureInfo.InvariantCulture), new Vector2(9, 2), Theme.textMuted);
        canvas.Text(face, Fit(face, e.summary, summaryWidth), new Vector2(9 + timeWidth, 2), Theme.text);
    }

    private void DrawDetails(DrawList draw, FontFace face, FontFace bold)
    {
        draw.FillRect(new Rectangle(_details.X, _details.Y - 3, _details.Width, 1), 0, Theme.outline);
        var e = view.selected;
        _detailsTile.Ensure((int)_details.Width, (int)_details.Height, 1);
        _detailsTile.NextFrame();
        _detailsTile.Draw(draw, new DetailsKey(e?.sequence ?? -1), new Vector2(_details.X, _details.Y),
            canvas => PaintDetails(canvas, face, bold, e));
    }

    private static void PaintDetails(TextTiles<DetailsKey>.Canvas canvas, FontFace face, FontFace bold, BridgeEvent? e)
    {
        canvas.Clear(Theme.surfaceSunken);
        if (e is null)
        {
            canvas.Text(face, "Click an event for its details", new Vector2(8, 6), Theme.textMuted);
            return;
        }
        float y = 6;
        var width = canvas.width - 16;
        canvas.Text(bold, Fit(bold, $"#{e.sequence} {BridgeEvent.KindName(e.kind)} · {e.name}", width), new Vector2(8, y), KindColor(e.kind));
        y += rowHeight;
        canvas.Text(face, e.time.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture), new Vector2(8, y), Theme.textMuted);
        y += rowHeight;
        foreach (var (key, value) in e.details)
        {
            foreach (var line in Wrap(face, key + ": " + value, width))
            {
                if (y > canvas.height - rowHeight)
                {
                    return;
                }
                canvas.Text(face, line, new Vector2(8, y), Theme.text);
                y += rowHeight - 2;
            }
        }
    }

    private static void DrawButton(DrawList draw, FontFace face, Rectangle box, string label, bool active)
    {
        draw.FillRect(box, 6, active ? Theme.accent : Theme.surfaceRaised);
        var width = face.Measure(label);
        draw.Text(face, label, new Vector2(box.X + (box.Width - width) / 2, box.Y + 3), active ? Theme.textOnAccent : Theme.text);
    }

    /// <summary>The longest start of the text that fits the width, with an ellipsis when cut.</summary>
    internal static string Fit(FontFace face, string text, float width)
    {
        if (face.Measure(text) <= width)
        {
            return text;
        }
        var room = width - face.Measure("…");
        var used = 0f;
        var i = 0;
        while (i < text.Length)
        {
            var advance = face.Advance(text[i]);
            if (used + advance > room)
            {
                break;
            }
            used += advance;
            i++;
        }
        return text[..i] + "…";
    }

    /// <summary>The text broken into lines that fit the width, at any character (URLs have few spaces).</summary>
    internal static IEnumerable<string> Wrap(FontFace face, string text, float width)
    {
        var start = 0;
        var used = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var advance = face.Advance(text[i]);
            if (used + advance > width && i > start)
            {
                yield return text[start..i];
                start = i;
                used = 0;
            }
            used += advance;
        }
        if (start < text.Length)
        {
            yield return text[start..];
        }
    }
}
