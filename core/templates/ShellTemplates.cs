/*
 * Registers a factory under each template name, so a screen or dialog is built only when its
 * factory is invoked.
 */
using BriskWrapper.Platform;

namespace BriskWrapperCore;

/// <summary>The game screen and the dialogs.</summary>
public sealed class ShellTemplates : ITemplateSet
{
    public const string game = nameof(ScreenType.Game);
    /// <summary>
    /// Evaluates to "Dialogs/Dialog"; renaming the class changes the key.
    /// </summary>
    public const string dialog = "Dialogs/" + nameof(Dialog);
    public const string connectionLost = "Dialogs/" + nameof(ConnectionLost);
    public const string loadingBar = LoadingBar.templateName;
    public const string gameViewStopped = "Dialogs/" + nameof(GameViewStopped);

    public void Register()
    {
        // TakeWebView sits inside the lambda, so it runs at each creation of the screen, not
        // during registration.
        Templates.Register(game, () => new GameScreen(GameScreen.TakeWebView()));
        Templates.Register(dialog, () => new Dialog());
        Templates.Register(connectionLost, () => new ConnectionLost());
        Templates.Register(loadingBar, () => new LoadingBar());
        Templates.Register(gameViewStopped, () => new GameViewStopped());
    }
}
