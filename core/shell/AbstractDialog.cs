using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using UIButton = BriskWrapper.Platform.UI.PushButton;

namespace BriskWrapperCore;

/// <summary>
/// Base of the modal dialogs: a dimmed backdrop over the whole window with a rounded card holding
/// the message and the buttons. A dialog sits in the window's dialog layer, above every screen,
/// and while it exists it receives the back key, which acts as its first button.
/// </summary>
public abstract class AbstractDialog : Widget
{
    /// <summary>Margin of the card to the window's edges, and inside the card.</summary>
    protected const float cardMargin = 24;
    private const float MaxCardWidth = 440;
    private const float AccentHeight = 4;

    private readonly TextLayout _measure = new();
    private string _measuredText = "";
    private float _measuredWidth = -1;
    private bool _started;

    /// <summary>Which button closed a dialog.</summary>
    public enum Button
    {
        First = 0,
        Second = 1,
    }

    protected AbstractDialog()
    {
        name = GetType().Name;
        this.Stretch();
        dialogBackground = new Panel(Theme.scrim) { name = "DialogBackground", radius = 0 }.Stretch().In(this);
        card = new Panel(Theme.surface)
        {
            name = "DialogCard",
            radius = Theme.radiusLarge,
            shadow = true,
            outlineColor = Theme.outline,
            clipChildren = false,
        }.In(this);
        new Panel(Theme.accent) { name = "DialogAccent", radius = AccentHeight / 2 }
            .Row(10, AccentHeight, 120, 120).In(card);
        dialogText = new Label("", Theme.label)
        {
            name = "DialogText",
            align = TextAlign.Center,
            wrap = true,
            color = Theme.text,
        }.In(card);
        firstButton = new UIButton("", ButtonStyle.Primary) { name = "FirstButton" }.In(card);
        firstButtonText = firstButton.label;
        firstButton.onClick += OnClickFirst;
        destroyed += OnDialogDestroyed;
    }

    /// <summary>The message.</summary>
    public Label dialogText;

    /// <summary>The dimmed backdrop over the window; it also keeps the pointer from what lies beneath.</summary>
    public Panel dialogBackground;

    /// <summary>The rounded card that holds the message and the buttons.</summary>
    public Panel card;

    /// <summary>The first button; pressing it calls <see cref="OnClickFirst"/>.</summary>
    public UIButton firstButton;

    public Label firstButtonText;

    public DialogState state = DialogState.Opened;

    /// <summary>The button that closed the dialog.</summary>
    public Button result;

    /// <summary>Creates a dialog from the template "Dialogs/" + its class name, in the window's dialog layer.</summary>
    public static T LoadDialog<T>() where T : AbstractDialog
    {
        var templateName = "Dialogs/" + typeof(T).Name;
        var dialog = Templates.Instantiate<T>(templateName);
        if (dialog is null)
        {
            Log.Error(templateName + " not found");
            throw new InvalidOperationException(templateName + " not found");
        }
        var root = UIRoot.instance ?? throw new InvalidOperationException("No window to show " + templateName + " in");
        root.dialogs.Add(dialog);
        dialog.EnsureStarted();
        return dialog;
    }

    /// <summary>Runs the start hook unless it has run already.</summary>
    public void EnsureStarted()
    {
        if (_started || isDestroyed)
        {
            return;
        }
        _started = true;
        Start();
    }

    /// <summary>The start hook: the dialog becomes the back key's receiver, above every screen and earlier dialog.</summary>
    protected virtual void Start()
    {
        BackButtonController.instance.RegisterBackButtonListener(this, BackButtonClick, -1);
    }

    /// <summary>The destroy hook.</summary>
    protected virtual void OnDialogDestroyed()
    {
        BackButtonController.instance.UnregisterBackButtonListener(this);
    }

    /// <summary>Only the first press counts: it moves the dialog to <see cref="DialogState.Closing"/> with its button.</summary>
    public virtual void OnClickButton(Button button)
    {
        if (state != DialogState.Opened)
        {
            return;
        }
        state = DialogState.Closing;
        result = button;
    }

    /// <summary>The back key acts as the first button.</summary>
    public virtual void BackButtonClick() => OnClickButton(Button.First);

    public void OnClickFirst() => OnClickButton(Button.First);

    protected override void OnShown() => EnsureStarted();

    /// <summary>Sizes the card to its message and lays the buttons out along its bottom.</summary>
    protected override void OnLayout()
    {
        var width = MathF.Min(MaxCardWidth, MathF.Max(200, rect.Width - 2 * cardMargin));
        var textWidth = width - 2 * cardMargin;
        var textHeight = MeasureText(textWidth);
        var buttons = ButtonsHeight(width - 2 * cardMargin);
        var height = 2 * cardMargin + 8 + textHeight + Theme.spacing * 2 + buttons;
        height = MathF.Min(height, MathF.Max(160, rect.Height - 2 * cardMargin));
        card.Place(Anchor.Center, 0, 0, width, height);
        dialogText.Stretch(cardMargin, cardMargin + 8, cardMargin, cardMargin + Theme.spacing * 2 + buttons);
        LayoutButtons(width - 2 * cardMargin);
    }

    /// <summary>Height of the button area for the inner width of the card.</summary>
    protected virtual float ButtonsHeight(float innerWidth) => Theme.controlHeight;

    /// <summary>Places the buttons inside the card; one button takes the whole width.</summary>
    protected virtual void LayoutButtons(float innerWidth)
    {
        firstButton.Row(-cardMargin, Theme.controlHeight, cardMargin, cardMargin, Anchor.Bottom);
    }

    private float MeasureText(float textWidth)
    {
        var text = dialogText.text;
        if (text != _measuredText || MathF.Abs(textWidth - _measuredWidth) > 0.01f)
        {
            _measuredText = text;
            _measuredWidth = textWidth;
            var codepoints = new List<int>(text.Length);
            foreach (var rune in text.EnumerateRunes())
            {
                codepoints.Add(rune.Value);
            }
            _measure.Build(dialogText.face, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(codepoints), textWidth, TextAlign.Center);
        }
        return MathF.Max(_measure.height, dialogText.face.lineHeight);
    }
}
