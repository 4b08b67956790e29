/*
 * Fills the root's screen layer with three side-by-side columns of sample widgets. Each column
 * builder keeps a running offset y: it places a widget there, then adds the height used, while
 * Section, Field and SwitchRow advance it for the blocks they draw. Texts come from localization
 * keys through the two Localized helpers or straight from Localization.Translate, so the language
 * has to be set before Build runs. Two things wait until after building: the second drop-down
 * opens once the page is laid out, and PinnedColors recolours the links from its LateUpdate.
 */
using System.Numerics;
using BriskWrapper.Platform.UI;
using BriskWrapperCore;
using Modules.Localization;
using Raylib_cs;

namespace BriskWrapper.App.Gallery;

/// <summary>Builds the gallery's three columns of widgets.</summary>
internal static class GalleryPage
{
    /// <summary>
    /// Three columns of 410 add up to the 1230 of Gallery.width, so the two have to change
    /// together. Inner is what remains between the margins: 410 - 2 * 20 = 370.
    /// </summary>
    private const float ColumnWidth = 410;
    private const float Margin = 20;
    private const float Inner = ColumnWidth - 2 * Margin;

    public static void Build(UIRoot root)
    {
        var page = new Panel(Theme.background) { radius = 0, name = "Gallery" }.Stretch().In(root.screens);
        var columns = new Widget[3];
        for (var i = 0; i < 3; i++)
        {
            // The columns start at x = 0, 410 and 820. Only the middle one (i = 1) gets a tint;
            // the outer two pass null instead of a colour.
            columns[i] = new Panel(i % 2 == 1 ? Theme.Mix(Theme.background, Theme.surface, 0.35f) : null) { radius = 0 }
                .Place(Anchor.TopLeft, i * ColumnWidth, 0, ColumnWidth, Gallery.height).In(page);
        }
        BuildControls(columns[0]);
        BuildChoices(columns[1], root);
        BuildTexts(columns[2]);
    }

    private static void BuildControls(Widget column)
    {
        var y = Margin;
        Localized(new Label("", Theme.headline, bold: true), "welcome-title").Place(Anchor.TopLeft, Margin, y, Inner, 40).In(column);
        y += 40;
        var language = Localization.currentLanguage;
        new Label($"UI gallery \u00B7 {language?.name} ({language?.code})", Theme.caption) { color = Theme.accent }
            .Place(Anchor.TopLeft, Margin, y, Inner, 20).In(column);
        y += 28;

        y = Section(column, y, "Button");
        // Two buttons with one Theme.spacing between them fill Inner exactly.
        var half = (Inner - Theme.spacing) / 2;
        var states = new (string name, ControlState state)[]
        {
            ("normal", ControlState.Normal), ("hovered", ControlState.Hovered), ("pressed", ControlState.Pressed), ("disabled", ControlState.Disabled),
        };
        for (var i = 0; i < states.Length; i++)
        {
            // Lays the four states out two by two: i % 2 picks the column and the integer division
            // i / 2 the row. For i = 3 that gives x = Margin + half + spacing and top = y + 76.
            // The y += 2 * 76 after the loop counts on exactly two rows, so a fifth state would
            // need a third.
            var x = Margin + (i % 2) * (half + Theme.spacing);
            var top = y + (i / 2) * 76;
            Caption(column, states[i].name, x, top, half);
            var button = Localized(new PushButton(), "welcome-play-guest", b => b.label).Place(Anchor.TopLeft, x, top + 20, half, Theme.controlHeight).In(column);
            button.name = "Button " + states[i].name;
            // Disabled is a setting of the button itself and goes through interactable, while
            // hovered and pressed depend on the pointer and have to be forced. Normal is left
            // unforced.
            if (states[i].state == ControlState.Disabled)
            {
                button.interactable = false;
            }
            else if (states[i].state != ControlState.Normal)
            {
                button.forcedState = states[i].state;
            }
        }
        y += 2 * 76;
        var styles = new (ButtonStyle style, string key)[]
        {
            (ButtonStyle.Accent, "accounts-play"), (ButtonStyle.Secondary, "btn-back"), (ButtonStyle.Danger, "accounts-remove"), (ButtonStyle.Ghost, "btn-close"),
        };
        for (var i = 0; i < styles.Length; i++)
        {
            var x = Margin + (i % 2) * (half + Theme.spacing);
            var top = y + (i / 2) * 76;
            Caption(column, styles[i].style.ToString().ToLowerInvariant(), x, top, half);
            Localized(new PushButton("", styles[i].style), styles[i].key, b => b.label).Place(Anchor.TopLeft, x, top + 20, half, Theme.controlHeight).In(column);
        }
        y += 2 * 76 + 4;

        y = Section(column, y, "Text input");
        var email = Field(column, ref y, "empty, placeholder", new TextInput(Localization.Translate("login-email")));
        _ = email;
        var focused = Field(column, ref y, "focused, caret and selection", new TextInput(Localization.Translate("login-email")) { forceFocusedLook = true });
        focused.text = "hrac.novak@briskfield.cz";
        // Selects the ten characters of "hrac.novak", the part before the @; the text has to be in
        // the field first for the range to exist.
        focused.Select(0, 10);
        var password = Field(column, ref y, "password, masked", new TextInput(Localization.Translate("login-password"), isPassword: true));
        password.text = "tajneheslo42";
        var disabled = Field(column, ref y, "disabled", new TextInput(Localization.Translate("lost-pw-email")));
        disabled.interactable = false;
        y += 4;

        y = Section(column, y, "Switch");
        // The three rows show on, off, and on but disabled.
        SwitchRow(column, ref y, "settings-sound", true, true);
        SwitchRow(column, ref y, "settings-music", false, true);
        SwitchRow(column, ref y, "settings-notifications", true, false);
    }

    private static void BuildChoices(Widget column, UIRoot root)
    {
        var y = Margin;
        y = Section(column, y, "Drop-down: closed, open");
        // Without any language names a single English entry stands in, so both drop-downs still
        // have a row to show.
        IReadOnlyDictionary<string, string> names = Languages.GetAllLanguageNames() ?? new OrderedDictionary<string, string> { ["en"] = "English" };
        var current = Localization.currentLanguage?.name ?? "";
        Dropdown MakeDropdown(float top)
        {
            var d = new Dropdown(names.Values).Place(Anchor.TopLeft, Margin, top, Inner, Theme.controlHeight).In(column);
            // Matches by display name, ignoring case. FindIndex gives -1 when the current language
            // is unknown or not listed, and Math.Max turns that into 0, the first entry.
            var index = names.Values.ToList().FindIndex(n => string.Equals(n, current, StringComparison.OrdinalIgnoreCase));
            d.SetValueWithoutNotify(Math.Max(0, index));
            return d;
        }
        MakeDropdown(y).name = "Language";
        y += Theme.controlHeight + Theme.spacing;
        var open = MakeDropdown(y);
        open.name = "Language open";
        // Leaves room for the opened list as well as the closed control: one rowHeight for each
        // name, up to visibleRows, plus a gap of 40. Less would put the next section underneath
        // the list.
        y += Theme.controlHeight + Math.Min(names.Count, Dropdown.visibleRows) * Dropdown.rowHeight + 40;
        // Opened once the page is laid out, so the list knows where it hangs.
        FrameLoopHelper.AfterFirstLayout(root, open.Open);

        y = Section(column, y, "Label: type scale");
        new Label("Briskfield", Theme.display, bold: true).Place(Anchor.TopLeft, Margin, y, Inner, 52).In(column);
        y += 54;
        Localized(new Label("", Theme.headline, bold: true), "settings-title").Place(Anchor.TopLeft, Margin, y, Inner, 40).In(column);
        y += 40;
        Localized(new Label("", Theme.title, bold: true) { color = Theme.accent }, "accounts-title").Place(Anchor.TopLeft, Margin, y, Inner, 32).In(column);
        y += 34;
        Localized(new Label("", Theme.body) { wrap = true, verticalAlign = VerticalAlign.Top }, "welcome-text").Place(Anchor.TopLeft, Margin, y, Inner, 46).In(column);
        y += 48;
        Localized(new Label("", Theme.caption) { wrap = true, verticalAlign = VerticalAlign.Top, color = Theme.textMuted }, "lost-pw-text1")
            .Place(Anchor.TopLeft, Margin, y, Inner, 40).In(column);
        y += 52;

        y = Section(column, y, "Spinner, image, video player");
        // Spinner, image and video share one strip, for which y advances by 160. They start at x =
        // 28, 120 and 240, and the video's width of Inner - 220 = 150 ends it at 390, the column's
        // right margin.
        new Spinner().Place(Anchor.TopLeft, Margin + 8, y + 38, 72, 72).In(column);
        var image = new ImageView { flipY = true, name = "Crest image" }.Place(Anchor.TopLeft, Margin + 100, y + 18, 100, 112).In(column);
        // Rendered at more than twice the 100 by 112 it is shown at, in nearly the same
        // proportions, so the picture is scaled down rather than up.
        image.texture = CrestPicture.Render(256, 288);
        var video = new VideoPlayer(new CrestAnimation()) { isLooping = true, name = "Splash video" }.Place(Anchor.TopLeft, Margin + 220, y, Inner - 220, 150).In(column);
        _ = video;
        y += 160;

        y = Section(column, y, "Toast");
        // The toast's first child must be its text target: the cast throws while the page is being
        // built if the toast's structure changes.
        var toast = Localized(new Toast(""), "app_back_exit_info", t => (ITextTarget)t.children[0]);
        toast.hold = true;
        toast.Place(Anchor.TopLeft, Margin, y + 4, Inner, 64).In(column);
    }

    private static void BuildTexts(Widget column)
    {
        var y = Margin;
        y = Section(column, y, "Rich text: link, hovered, pressed, used");
        var consent = new RichText { name = "Consent" }.Place(Anchor.TopLeft, Margin, y, Inner, 110).In(column);
        var localized = consent.AddComponent(new LocalizedText("vop"));
        // The pairs arrive after the component was added, which is why the text is translated once
        // more below. "{/link}" appears three times, once for each opening placeholder, so the
        // collection has to allow repeated keys.
        localized.tagPairs.AddRange([
            ("{link}", "<link=https://www.briskfield.localhost/privacy><style=\"Link\">"), ("{/link}", "</style></link>"),
            ("{link2}", "<link=https://www.briskfield.localhost/terms><style=\"Link\">"), ("{/link}", "</style></link>"),
            ("{link3}", "<link=https://www.briskfield.localhost/rules><style=\"Link\">"), ("{/link}", "</style></link>"),
        ]);
        localized.TranslateTextField(); // again, now with the pairs
        var consentLinks = consent.AddComponent(new RichTextHyperlinks());
        y += 120;
        y = Section(column, y, "Rich text: used hovered, used pressed, link");
        var used = new RichText { name = "Used links" }.Place(Anchor.TopLeft, Margin, y, Inner, 60).In(column);
        // The first two links carry a plain underline instead of the "Link" style and take their
        // colours from the pins below; the third keeps the style and is not pinned. The words are
        // translated once here, with no LocalizedText attached to renew them.
        used.text = $"<link=\"https://www.briskfield.localhost/privacy\"><u>{Localization.Translate("settings-privacy")}</u></link>  \u00B7  " +
                    $"<link=\"https://www.briskfield.localhost/terms\"><u>{Localization.Translate("settings-terms")}</u></link>  \u00B7  " +
                    $"<link=https://www.briskfield.localhost/more><style=\"Link\">{Localization.Translate("settings-more")}</style></link>";
        var usedLinks = used.AddComponent(new RichTextHyperlinks());
        y += 72;
        // Each link pinned in one of its states (the pointer would otherwise set them).
        void Pin(RichTextHyperlinks links, int index, Color color)
        {
            // A text can hold fewer links than there are pins, for example a translation that
            // leaves one out; such a pin is skipped.
            if (index < links.richText.links.Count)
            {
                links.SetLinkToColor(index, color);
            }
        }
        // Pins go through a component rather than being set once here, because a newly translated
        // text would need its colours again. It has to sit on the RichText itself, since
        // PinnedColors casts its widget to that type.
        consentLinks.richText.AddComponent(new PinnedColors(() =>
        {
            Pin(consentLinks, 0, consentLinks.hoveredColor);
            Pin(consentLinks, 1, consentLinks.pressedColor);
            Pin(consentLinks, 2, consentLinks.usedColor);
        }));
        used.AddComponent(new PinnedColors(() =>
        {
            Pin(usedLinks, 0, usedLinks.usedHoveredColor);
            Pin(usedLinks, 1, usedLinks.usedPressedColor);
        }));

        y = Section(column, y, "Scroll list");
        // The list takes the rest of the column: y is 308 here, leaving 1000 - 308 - 20 = 672.
        // Eight rows of 76 with seven gaps of 10 need 678, just enough to overflow; with fewer
        // accounts there would be nothing to scroll.
        var list = new ScrollList { spacing = 10, name = "Accounts" }.Place(Anchor.TopLeft, Margin, y, Inner, Gallery.height - y - Margin).In(column);
        var accounts = new (string name, string email, int level)[]
        {
            ("Novák FC", "jan.novak@briskfield.cz", 42), ("Dvořák United", "eva.dvorakova@seznam.cz", 17), ("Guest 2817", "", 3),
            ("Sparta Lions", "lions@briskfield.cz", 28), ("Žižkov Stars", "zizkov@briskfield.cz", 9), ("Brno Kickers", "kickers@briskfield.cz", 55),
            ("Ostrava Steel", "steel@briskfield.cz", 31), ("Plzeň Brewers", "plzen@briskfield.cz", 12),
        };
        foreach (var a in accounts)
        {
            list.Add(AccountRow(a.name, a.email, a.level));
        }
    }

    private static Widget AccountRow(string name, string email, int level)
    {
        // Inside a row 370 wide the badge ends at 58, the texts run from 72 to 242 and the button
        // from 258 to 358. Widening the texts by more than 16 would push them under the button.
        var row = new Panel(Theme.surfaceRaised) { outlineColor = Theme.outline, name = "Account " + name }.Row(0, 76);
        var badge = new Panel(Theme.primary) { radius = 22 }.Place(Anchor.Left, 14, 0, 44, 44).In(row);
        new Label(level.ToString(), Theme.label, bold: true) { align = TextAlign.Center }.Stretch().In(badge);
        new Label(name, Theme.label, bold: true).Place(Anchor.TopLeft, 72, 12, 170, 26).In(row);
        // An account without an email, such as the guest, shows a dash so its second line is not
        // blank.
        new Label(email.Length > 0 ? email : "\u2014", Theme.caption) { color = Theme.textMuted }.Place(Anchor.TopLeft, 72, 40, 170, 20).In(row);
        Localized(new PushButton("", ButtonStyle.Primary) { radius = Theme.radiusSmall }, "accounts-play", b => b.label).Place(Anchor.Right, -12, 0, 100, 42).In(row);
        return row;
    }

    /// <summary>
    /// Draws a heading with a thin rule 22 below its top and returns where the content starts, 32
    /// further down: a section at y = 20 continues at 52. The caller must take over the returned
    /// value, or its widgets land on the heading.
    /// </summary>
    private static float Section(Widget column, float y, string title)
    {
        new Label(title.ToUpperInvariant(), Theme.caption, bold: true) { color = Theme.textMuted }.Place(Anchor.TopLeft, Margin, y, Inner, 20).In(column);
        new Panel(Theme.outline) { radius = 0 }.Place(Anchor.TopLeft, Margin, y + 22, Inner, 1).In(column);
        return y + 32;
    }

    private static void Caption(Widget column, string text, float x, float y, float w) =>
        new Label(text, Theme.caption) { color = Theme.textMuted }.Place(Anchor.TopLeft, x, y, w, 18).In(column);

    /// <summary>
    /// Puts the caption at y and the field 20 below it, then moves the caller's y past both by
    /// Theme.controlHeight + 24. The same field comes back, so the caller can set its text or state
    /// after it has been placed.
    /// </summary>
    private static TextInput Field(Widget column, ref float y, string caption, TextInput field)
    {
        Caption(column, caption, Margin, y, Inner);
        field.Place(Anchor.TopLeft, Margin, y + 20, Inner, Theme.controlHeight).In(column);
        y += 20 + Theme.controlHeight + 4;
        return field;
    }

    /// <summary>
    /// Adds one row 52 high and moves y on by 58, leaving a gap of 6. A disabled row needs both
    /// changes: the label takes the disabled colour and the toggle stops being interactable.
    /// </summary>
    private static void SwitchRow(Widget column, ref float y, string key, bool on, bool enabled)
    {
        var row = new Panel(Theme.surface) { outlineColor = Theme.outline }.Place(Anchor.TopLeft, Margin, y, Inner, 52).In(column);
        Localized(new Label("", Theme.body) { color = enabled ? Theme.text : Theme.disabledText }, key).Stretch(16, 0, 90, 0).In(row);
        var toggle = new Toggle(on) { interactable = enabled }.Place(Anchor.Right, -14, 0, 60, 34).In(row);
        toggle.SnapKnob();
        y += 52 + 6;
    }

    /// <summary>
    /// For widgets that carry their text themselves. Returning the widget lets the caller go on
    /// chaining Place and In.
    /// </summary>
    private static T Localized<T>(T widget, string key) where T : Widget
    {
        widget.AddComponent(new LocalizedText(key));
        return widget;
    }

    /// <summary>
    /// For widgets whose text sits in an inner part, such as a button's label: the component is
    /// attached to the part that the function picks, which must itself be a Widget, while the outer
    /// widget is returned for placing.
    /// </summary>
    private static T Localized<T>(T widget, string key, Func<T, ITextTarget> text) where T : Widget
    {
        ((Widget)text(widget)).AddComponent(new LocalizedText(key));
        return widget;
    }

    /// <summary>Re-applies pinned link colours after every change of the text (a language change, a new layout).</summary>
    private sealed class PinnedColors(Action apply) : WidgetComponent
    {
        /// <summary>
        /// The text the colours were last applied to. It starts as null, so the first LateUpdate
        /// that finds a text applies the pins.
        /// </summary>
        private string? _text;

        protected override void LateUpdate(float deltaTime)
        {
            var rich = (RichText)widget;
            // Compares on each update but calls apply only when the text differs, so an unchanged
            // text costs one string comparison.
            if (rich.text != _text)
            {
                _text = rich.text;
                apply();
            }
        }
    }
}
