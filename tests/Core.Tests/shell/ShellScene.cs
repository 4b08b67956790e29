using BriskWrapper.Platform.UI;
using BriskWrapper.TestSupport;

namespace BriskWrapper.Tests;

/// <summary>A UI root on a stepped frame loop with scripted input, for the shell's widgets and components.</summary>
public sealed class ShellScene : IDisposable
{
    public ShellScene()
    {
        harness = new FrameHarness();
        input = new ScriptedInput();
        root = new UIRoot(input, harness.loop);
    }

    public FrameHarness harness { get; }

    public ScriptedInput input { get; }

    public UIRoot root { get; }

    public T Show<T>(T widget) where T : Widget
    {
        root.screens.Add(widget);
        root.Layout();
        return widget;
    }

    public void Step(int frames = 1) => harness.Step(frames);

    public void Dispose()
    {
        root.Dispose();
        harness.Dispose();
    }
}
