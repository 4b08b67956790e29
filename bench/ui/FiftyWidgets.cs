/*
 * Fills a parent widget with the fixed screen that the frame timing and the layout benchmarks
 * share. Build passes each widget through a local function that attaches it and keeps a running
 * count, with Descendants covering parts the widget already holds. Footer labels then pad the
 * count to 50.
 */
using BriskWrapper.Platform.UI;

namespace BriskWrapper.Bench.UI;

/// <summary>A settings-like screen of exactly 50 widgets: panels, labels, buttons, switches, fields, a drop-down and rich text.</summary>
internal static class FiftyWidgets
{
    public static int Build(Widget parent)
    {
        var count = 0;
        // Add a container before filling it: its children at this moment are counted here, so
        // children added earlier through this function would count twice.
        T Add<T>(T w, Widget into) where T : Widget
        {
            into.Add(w);
            count += 1 + Descendants(w);
            return w;
        }
        var screen = Add(new Panel(Theme.background) { radius = 0 }.Stretch(), parent);
        Add(new Label("Settings", Theme.headline, bold: true).Place(Anchor.TopLeft, 20, 20, 400, 40), screen);
        Add(new RichText("Read the <link=https://p.example><style=\"Link\">privacy policy</style></link> and the " +
                         "<link=\"https://t.example\"><u>terms of service</u></link> before you play.") { fontSize = Theme.body }
            .Row(70, 60, 20, 20), screen);
        var y = 140f;
        for (var i = 0; i < 6; i++)
        {
            var row = Add(new Panel(Theme.surface) { outlineColor = Theme.outline }.Row(y, 52, 20, 20), screen);
            Add(new Label("Setting number " + i, Theme.body).Stretch(16, 0, 90, 0), row);
            Add(new Toggle(i % 2 == 0).Place(Anchor.Right, -14, 0, 60, 34), row);
            y += 58;
        }
        Add(new TextInput("E-mail").Row(y, 52, 20, 20), screen);
        Add(new TextInput("Password", isPassword: true) { text = "secret" }.Row(y + 60, 52, 20, 20), screen);
        Add(new Dropdown(["English", "Čeština", "Deutsch"]).Row(y + 120, 52, 20, 20), screen);
        // The rows end at y = 140 + 6 * 58 = 488, so the buttons start at 678, below the drop-down
        // at 608.
        y += 190;
        for (var i = 0; i < 6; i++)
        {
            // Integer division makes two columns and three rows: i = 3 lands at x 275, y 740.
            Add(new PushButton(i % 3 == 0 ? "Play" : i % 3 == 1 ? "Close" : "Remove", (ButtonStyle)(i % 4)).Place(Anchor.TopLeft, 20 + (i % 2) * 255, y + (i / 2) * 62, 245, 52), screen);
        }
        Add(new Spinner().Place(Anchor.Bottom, 0, -20, 48, 48), screen);
        // Runs only while the count is short, so a total already above 50 would be returned
        // unchanged.
        while (count < 50)
        {
            Add(new Label("Footer line " + count, Theme.caption) { color = Theme.textMuted }.Row(-80 - (50 - count) * 2, 18, 20, 20, Anchor.Bottom), screen);
        }
        return count;
    }

    private static int Descendants(Widget w) => w.children.Sum(c => 1 + Descendants(c));
}
