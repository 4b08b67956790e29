using BriskWrapper.Platform;
using BriskWrapper.Platform.Http;
using BriskWrapper.Platform.UI;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Raylib_cs;

namespace BriskWrapper.Tests.Shell;

/// <summary>
/// The shell without a window: a UI root on a stepped frame loop with scripted input, a fresh
/// back-key controller and screen manager, the client's templates with a fake web view for the
/// game screen, a silent audio player, an empty cookie jar, and quitting counted instead of done.
/// </summary>
public sealed class ScreenScene : IDisposable
{
    public ScreenScene(Screen? initialScreen = null)
    {
        // A run of its own: no route, listener, screen, player or cookie of an earlier test is left.
        TestRun.Fresh();
        harness = new FrameHarness();
        input = new ScriptedInput();
        root = new UIRoot(input, harness.loop);
        UIRoot.instance = root;
        harness.OnMain(() => { });
        AudioDevice.enabled = false;
        GameScreen.webViewFactory = () =>
        {
            var view = new FakeWebView();
            webViews.Add(view);
            return view;
        };
        BriskWrapperCore.Application.quit = () => quits++;
        CoreTemplates.RegisterAll();
        log = new LogCapture();
        manager = ScreenManager.Create(root, initialScreen);
    }

    public FrameHarness harness { get; }

    public ScriptedInput input { get; }

    public UIRoot root { get; }

    public ScreenManager manager { get; }

    public LogCapture log { get; }

    public List<FakeWebView> webViews { get; } = new();

    public int quits { get; private set; }

    public void Step(int frames = 1) => harness.Step(frames);

    /// <summary>One release of Escape, through the UI root as the window delivers it.</summary>
    public void PressBack()
    {
        input.Key(KeyboardKey.Escape);
        Step();
    }

    /// <summary>Clicks a widget through hit testing, as the mouse does, in the next frame.</summary>
    public void Click(Widget widget)
    {
        root.Layout();
        input.Click(widget.center);
        Step();
    }

    public void Dispose()
    {
        log.Dispose();
        manager.Destroy(immediate: true);
        ScreenManager.instance?.Destroy(immediate: true);
        foreach (var layer in new Widget[] { root.dialogs, root.overlays })
        {
            foreach (var child in layer.children.ToArray())
            {
                child.Destroy(immediate: true);
            }
        }
        root.Dispose();
        harness.Dispose();
        // The run ends with its back key, player, prepared view and jar.
        TestRun.Fresh();
    }
}
