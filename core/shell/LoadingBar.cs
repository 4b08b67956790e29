using BriskWrapper.Platform;
using BriskWrapper.Platform.Inspector;
using BriskWrapper.Platform.UI;

namespace BriskWrapperCore;

/// <summary>
/// A spinner with a text over a faint backdrop, in the window's dialog layer, shown while a task
/// runs; it keeps the pointer from what lies beneath.
/// </summary>
public class LoadingBar : Widget
{
    public const string templateName = "Dialogs/LoadingBar";

    public LoadingBar()
    {
        name = "LoadingBar";
        this.Stretch();
        new Panel(Theme.Faded(Theme.scrim, 0.55f)) { name = "LoadingBarBackground", radius = 0 }.Stretch().In(this);
        var card = new Panel(Theme.surface)
        {
            name = "LoadingBarCard",
            radius = Theme.radiusLarge,
            shadow = true,
            outlineColor = Theme.outline,
        }.Place(Anchor.Center, 0, 0, 240, 176).In(this);
        bar = new Spinner { name = "Bar", spinning = false }.Place(Anchor.Top, 0, 28, 64, 64).In(card);
        barText = new Label("Loading...", Theme.body)
        {
            name = "BarText",
            align = TextAlign.Center,
            wrap = true,
            color = Theme.text,
        }.Stretch(16, 104, 16, 16).In(card);
    }

    /// <summary>The spinner graphic.</summary>
    public Spinner? bar;

    /// <summary>The text under the spinner.</summary>
    public Label barText;

    /// <summary>Turns per second.</summary>
    public float rotationSpeed = 1;

    /// <summary>Stops the spinner.</summary>
    public bool isTaskFinished;

    /// <summary>Frames the bar has been updated (and so drawn) in.</summary>
    public int framesShown { get; private set; }

    /// <summary>Shows a bar while the task runs; completes with true, or false after the error dialog.</summary>
    public static async Task<bool> ShowBar(Task task, string? barText = null)
    {
        var shown = Show(barText);
        var result = await ConnectionLost.HandleOnce(task);
        return await Finish(shown, result);
    }

    /// <summary>Shows a bar while the task runs; completes with its result, or the empty value after the error dialog.</summary>
    public static async Task<T?> ShowBar<T>(Task<T> task, string? barText = null)
    {
        var shown = Show(barText);
        var result = await ConnectionLost.HandleOnce(task);
        return await Finish(shown, result);
    }

    /// <summary>Creates a bar from its template; a null text keeps the template's.</summary>
    public static LoadingBar Show(string? barText)
    {
        var bar = Templates.Instantiate<LoadingBar>(templateName);
        if (bar is null)
        {
            Log.Error(templateName + " not found");
            throw new InvalidOperationException(templateName + " not found");
        }
        var root = UIRoot.instance ?? throw new InvalidOperationException("No window to show the loading bar in");
        if (barText is not null)
        {
            bar.barText.text = barText;
        }
        Bridge.DialogShown(nameof(LoadingBar), bar.barText.text);
        root.dialogs.Add(bar);
        return bar;
    }

    public void CloseBar() => Destroy(immediate: true);

    /// <summary>Turns the spinner by real time, whatever speed the rest of the client runs at.</summary>
    protected override void OnUpdate(float deltaTime)
    {
        framesShown++;
        if (bar is not null && !isTaskFinished)
        {
            bar.rotation = (bar.rotation + rotationSpeed * 360 * deltaTime) % 360;
        }
    }

    private static async Task<T> Finish<T>(LoadingBar bar, T result)
    {
        // The bar is on screen for at least one whole frame, even for a task that was done already
        // and a bar shown between two frames.
        await Frame.WaitUntil(() => bar.framesShown > 0 || !bar.activeInHierarchy);
        bar.isTaskFinished = true;
        bar.CloseBar();
        return result;
    }
}
