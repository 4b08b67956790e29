using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;
using Raylib_cs;

namespace BriskWrapperCore;

/// <summary>
/// The native full-screen loading overlay: the crest, an endless progress bar and the app's
/// version. Hidden (transparent, letting the pointer through) until <see cref="Show"/>.
/// </summary>
public sealed class LoadingUIComponent : Panel
{
    public LoadingUIComponent()
        : base(Theme.background)
    {
        name = "LoadingUI";
        radius = 0;
        this.Stretch();
        canvas = this;
        var crest = new VideoPlayer(new CrestAnimation()) { playOnShow = false, name = "Crest" }
            .Place(Anchor.Center, 0, -80, 360, 420).In(this);
        crest.time = crest.duration;
        progressBackground = new Panel(Theme.surfaceSunken) { name = "ProgressBackground", radius = 5, clipChildren = true, outlineColor = Theme.outline }
            .Row(-120, 10, 64, 64, Anchor.Bottom).In(this);
        progressForeground = new Panel(Theme.primary) { name = "ProgressForeground", radius = 5 }
            .Place(Anchor.Left, 0, 0, 90, 10).In(progressBackground);
        new Label("Loading...", Theme.body) { name = "LoadingText", align = TextAlign.Center, color = Theme.textMuted }
            .Row(-150, 24, 24, 24, Anchor.Bottom).In(this);
        version = new Label("", Theme.caption) { name = "Version", align = TextAlign.Center, color = Theme.textMuted }
            .Row(-28, 20, 24, 24, Anchor.Bottom).In(this);
        SetShown(false);
    }

    /// <summary>The app's version for "ver. {0}": the installed version code of the device information (tests replace it).</summary>
    public static Func<string> appVersion { get; set; } = () =>
        DeviceInfo.appVersion.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public Label version { get; }

    /// <summary>The group whose alpha, input blocking and interactivity show or hide the overlay.</summary>
    public Widget canvas { get; }

    public Panel progressForeground { get; }

    public Panel progressBackground { get; }

    /// <summary>Speed of the moving part, in pixels per second.</summary>
    public float progressSpeed = 200;

    public bool shown { get; private set; }

    public void Show()
    {
        Log.Info("LOADING SCREEN - enabling");
        version.text = string.Format("ver. {0}", appVersion());
        SetShown(true);
    }

    public void Hide()
    {
        Log.Info("LOADING SCREEN - disabling");
        SetShown(false);
    }

    /// <summary>Horizontal position of the moving part within the track.</summary>
    public float progressPosition => progressForeground.offsetMin.X;

    protected override void OnUpdate(float deltaTime)
    {
        if (!shown)
        {
            return;
        }
        var width = progressForeground.offsetMax.X - progressForeground.offsetMin.X;
        var x = progressForeground.offsetMin.X + progressSpeed * deltaTime;
        if (x > progressBackground.rect.Width + 2 * width)
        {
            x = -2 * width;
        }
        progressForeground.offsetMin = progressForeground.offsetMin with { X = x };
        progressForeground.offsetMax = progressForeground.offsetMax with { X = x + width };
    }

    private void SetShown(bool on)
    {
        shown = on;
        canvas.alpha = on ? 1 : 0;
        canvas.blocksRaycasts = on;
        canvas.interactable = on;
    }
}
