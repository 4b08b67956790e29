using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using Modules.Localization;

namespace BriskWrapperCore;

/// <summary>
/// The template "Splash": the splash video (the crest animation) over the whole window, the still
/// picture that takes its place, and the consent panel: a card with the title, the consent text
/// with its links and the accept button, over a faint scrim.
/// </summary>
public sealed class SplashTemplate : ITemplateSet
{
    public const string name = nameof(ScreenType.Splash);

    public void Register() => Templates.Register(name, () => Create());

    /// <summary>A splash screen with the real start-up collaborators unless others are given.</summary>
    public static SplashScreen Create(StartupServices? services = null)
    {
        var screen = new SplashScreen(services).Stretch();
        var consent = new Widget { name = "ConsentSubscreen" }.Stretch();
        new SplashBackdrop(() => consent.visible).Stretch().In(screen);
        screen.videoPlayer = new VideoPlayer(new CrestAnimation()) { name = "VideoPlayer", background = Theme.background }.Stretch().In(screen);

        new Panel(Theme.Faded(Theme.scrim, 0.35f)) { name = "ConsentScrim", radius = 0 }.Stretch().In(consent);
        var card = new ConsentCard().In(consent);
        new Panel(Theme.accent) { name = "ConsentAccent", radius = 2 }.Row(10, 4, 120, 120).In(card);
        card.title = new Label("", Theme.title, bold: true) { name = "ConsentTitle", align = TextAlign.Center, color = Theme.text }.In(card);
        card.title.AddComponent(new LocalizedText("consent-title"));
        card.text = new RichText { name = "ConsentText", align = TextAlign.Center, color = Theme.textMuted }.In(card);
        card.text.AddComponent(new RichTextHyperlinks());
        card.button = new PushButton("", ButtonStyle.Primary) { name = "AcceptButton" }.In(card);
        card.button.label.AddComponent(new LocalizedText("consent-accept"));
        card.button.onClick += screen.OnClickAccept;
        consent.visible = false;
        consent.In(screen);

        screen.consentSubscreen = consent;
        screen.consentText = card.text;
        screen.acceptButton = card.button;
        return screen;
    }
}
