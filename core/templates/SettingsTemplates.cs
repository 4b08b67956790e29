/*
 * Builds the settings screen: a fixed title bar, a scrolling list of cards and a close button
 * fixed at the bottom. CreateSettings puts the parts together with small helpers that make a card,
 * a switch row, a link row or a translated label, and it stores the controls whose values change
 * in the screen's fields. Cards have fixed heights worked out from the rows in them, so adding a
 * row means changing the card's height too. The controls start with neutral values, and the
 * player's real settings are not read here.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using Modules.Localization;
using Raylib_cs;
using UIButton = BriskWrapper.Platform.UI.PushButton;

namespace BriskWrapperCore;

/// <summary>
/// The template of the settings screen ("Settings"): a title bar with a close button, the
/// player's id, a card of switches, the language, a card of links, logout and close, every
/// control bound to its handler.
/// </summary>
public sealed class SettingsTemplates : ITemplateSet
{
    public const string settings = nameof(ScreenType.Settings);

    /// <summary>
    /// Used as the side margin of the title bar's close button, the list and the lower close
    /// button.
    /// </summary>
    private const float Margin = 20;
    private const float RowHeight = 62;
    private const float LinkHeight = 54;

    private static readonly Color _soundTint = new(110, 196, 255, 255);
    private static readonly Color _notificationsTint = new(255, 138, 101, 255);

    /// <summary>
    /// Passes the method as a factory, so no settings screen is built at registration.
    /// </summary>
    public void Register() => Templates.Register(settings, CreateSettings);

    public static SettingsScreen CreateSettings()
    {
        var screen = new SettingsScreen().Stretch();
        new Panel(Theme.background) { name = "Background", radius = 0 }.Stretch().In(screen);
        var column = new SettingsColumn { name = "Column" }.Stretch().In(screen);

        // The side insets of 64 equal the close button's reach, 20 + 44, so the centred title
        // stays clear of it; the same inset on the left keeps the title in the true middle.
        Text("settings-title", Theme.headline, bold: true, align: TextAlign.Center).Named("TitleText").Row(26, 48, 64, 64).In(column);
        var close = new UIButton("\u2715", ButtonStyle.Secondary) { name = "CloseIconButton", radius = 22 }.Place(Anchor.TopRight, -Margin, 28, 44, 44).In(column);
        close.label.fontSize = Theme.label;
        // Only the X parts are zeroed, so the single glyph can use the whole width of the round
        // button while the label's vertical offsets stay as they were.
        close.label.offsetMin = close.label.offsetMin with { X = 0 };
        close.label.offsetMax = close.label.offsetMax with { X = 0 };
        // The lambda drops what OnClickClose returns, because a method with a result cannot be
        // subscribed directly to an event that expects none. The click does not wait for it.
        // Handlers without a result, such as OnToggleMusic, are attached as they are.
        close.onClick += () => _ = screen.OnClickClose();

        // The inset of Margin - 4 and the padding of 4 add up to Margin, so the cards line up with
        // the lower close button.
        var list = new ScrollList { name = "Content", spacing = 14, padding = 4 }.Stretch(Margin - 4, 92, Margin - 4, 104).In(column);

        // The player's id.
        var idCard = Card("IdCard", 80).In(list);
        new Panel(Theme.primary) { name = "IdBadge", radius = 22 }.Place(Anchor.Left, 16, 0, 44, 44).In(idCard);
        // The sign is a child of the card, not of the badge, and repeats the badge's placement
        // exactly. Moving one means moving the other, and it must be added after the badge to lie
        // on top.
        new Label("#", Theme.title, bold: true) { name = "IdBadgeText", align = TextAlign.Center, color = Theme.text }
            .Place(Anchor.Left, 16, 0, 44, 44).In(idCard);
        // The texts begin at 16 + 44 + 16 = 76, right of the badge. Caption and id fill 14 to 36
        // and 36 to 66, leaving 14 above and below in the card of 80.
        Text("settings-user-id", Theme.caption, bold: true, color: Theme.textMuted).Named("IdCaption").Row(14, 22, 76, 16).In(idCard);
        screen.id_userText = new Label("", Theme.title, bold: true) { name = "id_userText", color = Theme.text }.Row(36, 30, 76, 16).In(idCard);

        // The three switches.
        var switches = Card("SwitchesCard", 3 * RowHeight).In(list);
        screen.soundToggle = SwitchRow(switches, 0, SettingsIcon.Kind.Sound, _soundTint, "settings-sound", "soundToggle");
        screen.musicToggle = SwitchRow(switches, 1, SettingsIcon.Kind.Music, Theme.accent, "settings-music", "musicToggle");
        screen.notificationsToggle = SwitchRow(switches, 2, SettingsIcon.Kind.Notifications, _notificationsTint, "settings-notifications", "notificationsToggle");
        screen.soundToggle.onValueChanged += isOn => _ = screen.OnToggleSounds(isOn);
        screen.musicToggle.onValueChanged += screen.OnToggleMusic;
        screen.notificationsToggle.onValueChanged += isOn => _ = screen.OnToggleNotifications(isOn);

        // The language.
        var language = Card("LanguageCard", RowHeight + 8).In(list);
        new SettingsIcon(SettingsIcon.Kind.Language, Theme.primaryHover).Place(Anchor.Left, 16, 0, 36, 36).In(language);
        // The right inset of 200 leaves room for the dropdown, which takes 12 + 176 = 188, plus a
        // gap of 12.
        Text("settings-language", Theme.label).Named("LanguageText").Stretch(66, 0, 200, 0).In(language);
        screen.languageDropdown = new Dropdown { name = "languageDropdown" }.Place(Anchor.Right, -12, 0, 176, 48).In(language);
        screen.languageDropdown.onValueChanged += index => _ = screen.OnSelectLanguage(index);

        // The links.
        var links = Card("LinksCard", 3 * LinkHeight + 8).In(list);
        LinkRow(links, 0, "settings-more", "MoreSettingsButton", () => _ = screen.OnClickMoreSettings());
        LinkRow(links, 1, "settings-privacy", "PrivacyPolicyButton", screen.OnClickPrivacyPolicy);
        LinkRow(links, 2, "settings-terms", "TermsOfServiceButton", screen.OnClickToS);

        var logout = Height(new UIButton("", ButtonStyle.Danger) { name = "AccountManagementButton" }, Theme.controlHeight).In(list);
        logout.label.AddComponent(new LocalizedText("settings-account"));
        logout.onClick += () => _ = screen.OnClickAccountManagement();

        var closeButton = new UIButton("", ButtonStyle.Primary) { name = "CloseButton" }.Row(-36, Theme.controlHeight, Margin, Margin, Anchor.Bottom).In(column);
        closeButton.label.AddComponent(new LocalizedText("btn-close"));
        closeButton.onClick += () => _ = screen.OnClickClose();
        return screen;
    }

    /// <summary>
    /// Places a row by its index, so row 2 starts at 124 and ends at 186, the height of the card.
    /// The returned toggle is off and has no handler yet; the caller stores it and subscribes. It
    /// bears the plain name, while the row and the label add "Row" and "Text" to it.
    /// </summary>
    private static Toggle SwitchRow(Widget card, int index, SettingsIcon.Kind icon, Color tint, string key, string name)
    {
        var row = new Widget { name = name + "Row" }.Row(index * RowHeight, RowHeight).In(card);
        if (index > 0)
        {
            // The first row has no line above it, as the card's edge is there. The line starts at
            // 66, level with the text and not the icon.
            new Panel(Theme.outline) { name = "Separator", radius = 0 }.Row(0, 1, 66, 16).In(row);
        }
        new SettingsIcon(icon, tint).Place(Anchor.Left, 16, 0, 36, 36).In(row);
        Text(key, Theme.label).Named(name + "Text").Stretch(66, 0, 92, 0).In(row);
        return new Toggle(false) { name = name }.Place(Anchor.Right, -16, 0, 60, 34).In(row);
    }

    /// <summary>
    /// The label goes to the row's constructor instead of being placed here, and the whole row is
    /// the click target.
    /// </summary>
    private static void LinkRow(Widget card, int index, string key, string name, Action onClick)
    {
        var label = Text(key, Theme.label);
        var row = new SettingsLinkRow(label) { name = name }.Row(4 + index * LinkHeight, LinkHeight, 4, 4).In(card);
        if (index > 0)
        {
            new Panel(Theme.outline) { name = "Separator", radius = 0 }.Row(0, 1, 14, 14).In(row);
        }
        row.onClick += onClick;
    }

    private static Panel Card(string name, float height) =>
        Height(new Panel(Theme.surface) { name = name, radius = Theme.radiusLarge, outlineColor = Theme.outline }, height);

    /// <summary>A label showing the translation of the key, following language changes.</summary>
    private static Label Text(string key, int size, bool bold = false, Color? color = null, TextAlign align = TextAlign.Left)
    {
        // Theme.text cannot be a default parameter value because that must be a constant, so null
        // stands for it. The label starts empty and gets its words from the LocalizedText
        // component.
        var label = new Label("", size, bold) { align = align, color = color ?? Theme.text };
        label.AddComponent(new LocalizedText(key));
        return label;
    }

    /// <summary>A fixed height for stacking in the content list.</summary>
    private static T Height<T>(T widget, float height) where T : Widget
    {
        // Ties both vertical anchors to the parent's top and spans 0 to height, so Card("IdCard",
        // 80) is 80 high whatever its parent's height. The X parts are kept, and any vertical
        // placement set earlier is overwritten.
        widget.anchorMin = widget.anchorMin with { Y = 0 };
        widget.anchorMax = widget.anchorMax with { Y = 0 };
        widget.offsetMin = widget.offsetMin with { Y = 0 };
        widget.offsetMax = widget.offsetMax with { Y = height };
        return widget;
    }
}
