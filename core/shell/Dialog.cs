using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using UIButton = BriskWrapper.Platform.UI.PushButton;
using BriskWrapper.Platform.Inspector;

namespace BriskWrapperCore;

/// <summary>A message with one or two buttons; the caller awaits the pressed button. The press destroys the dialog at once.</summary>
public class Dialog : AbstractDialog
{
    public Dialog()
    {
        secondButton = new UIButton("", ButtonStyle.Secondary) { name = "SecondButton", visible = false }.In(card);
        secondButtonText = secondButton.label;
        secondButton.onClick += OnClickSecond;
    }

    /// <summary>The second button, hidden unless <see cref="Show"/> gets a label for it.</summary>
    public UIButton? secondButton;

    public Label? secondButtonText;

    /// <summary>Shows a dialog and completes with the button the user pressed (the back key counts as the first).</summary>
    public static async Task<Button> Show(string text, string firstButtonText, string? secondButtonText = null)
    {
        var dialog = LoadDialog<Dialog>();
        dialog.dialogText.text = text ?? "";
        dialog.firstButtonText.text = firstButtonText ?? "";
        if (dialog.secondButton is not null && dialog.secondButtonText is not null && !string.IsNullOrEmpty(secondButtonText))
        {
            dialog.secondButton.visible = true;
            dialog.secondButtonText.text = secondButtonText;
        }
        Bridge.DialogShown(nameof(Dialog), dialog.dialogText.text);
        await Frame.WaitUntil(() => dialog.state == DialogState.Closing);
        var pressed = dialog.result;
        dialog.state = DialogState.Closed;
        return pressed;
    }

    public override void OnClickButton(Button button)
    {
        base.OnClickButton(button);
        Destroy(immediate: true);
    }

    public void OnClickSecond() => OnClickButton(Button.Second);

    protected override void LayoutButtons(float innerWidth)
    {
        if (secondButton is not { visible: true })
        {
            base.LayoutButtons(innerWidth);
            return;
        }
        var half = (innerWidth - Theme.spacing) / 2;
        // The first button is the main action and sits on the right, as the phone's dialogs have it.
        secondButton.Place(Anchor.BottomLeft, cardMargin, -cardMargin, half, Theme.controlHeight);
        firstButton.Place(Anchor.BottomRight, -cardMargin, -cardMargin, half, Theme.controlHeight);
    }
}
