using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using BriskWrapperCore;
using Modules.Localization;

namespace BriskWrapper.App.Gallery;

/// <summary>
/// A window showing every widget in every state (normal, hovered, pressed, disabled, focused,
/// masked, on and off, open, links in all their colours), with the texts of one language, to be
/// looked at and screenshotted: <c>briskwrapper --gallery cs</c>.
/// </summary>
public static class Gallery
{
    public const int width = 1230;
    public const int height = 1000;

    public static void Run(string language)
    {
        using var run = ClientRun.Start();
        AudioDevice.enabled = false; // a showcase stays quiet
        AppHost.background = Theme.background;
        AppHost.Run("BriskWrapper gallery", () =>
        {
            Fonts.Preload();
            Localization.SetLanguage(language);
            var root = new UIRoot(new RaylibInput());
            UIRoot.instance = root;
            run.Own(root);
            AudioPlayer.InstallButtonSound();
            GalleryPage.Build(root);
        }, width, height);
    }
}
