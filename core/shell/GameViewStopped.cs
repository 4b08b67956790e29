using BriskWrapper.Platform;
using Modules.Localization;

namespace BriskWrapperCore;

/// <summary>
/// The dialog for a game view whose browser stopped for good (it kept ending, or would not
/// start): the first button tries a fresh browser, the second quits the client. The back key
/// acts as the first button, as on every dialog.
/// </summary>
public sealed class GameViewStopped : Dialog
{
    public const string textKey = "game-view-stopped";
    public const string quitKey = "btn-quit";

    /// <summary>Shows the dialog and completes with the pressed button: <see cref="AbstractDialog.Button.First"/> is Retry.</summary>
    public static async Task<Button> Show()
    {
        var dialog = LoadDialog<GameViewStopped>();
        Translated(dialog.dialogText, textKey);
        Translated(dialog.firstButtonText, ConnectionLost.retryKey);
        if (dialog.secondButton is not null && dialog.secondButtonText is not null)
        {
            dialog.secondButton.visible = true;
            Translated(dialog.secondButtonText, quitKey);
        }
        await Frame.WaitUntil(() => dialog.state == DialogState.Closing);
        var pressed = dialog.result;
        dialog.state = DialogState.Closed;
        return pressed;
    }

    /// <summary>The label shows the key's translation and follows a change of language while the dialog is open.</summary>
    private static void Translated(BriskWrapper.Platform.UI.Label label, string key)
    {
        label.AddComponent(new LocalizedText(key));
        label.text = Localization.Translate(key);
    }
}
