/*
 * Joins a frame harness, scripted input and a UIRoot so that a test can show widgets, queue input
 * and advance frames by hand.
 */
using BriskWrapper.Platform.UI;
using BriskWrapper.TestSupport;

namespace BriskWrapper.Tests;

/// <summary>A UI root on a stepped frame loop with scripted input: the window without a window.</summary>
public sealed class UiScene : IDisposable
{
    public UiScene(float width = 540, float height = 960)
    {
        harness = new FrameHarness();
        input = new ScriptedInput(width, height);
        root = new UIRoot(input, harness.loop);
        harness.OnMain(() => { });
    }

    public FrameHarness harness { get; }

    public ScriptedInput input { get; }

    public UIRoot root { get; }

    public T Show<T>(T widget) where T : Widget
    {
        // Laid out at once, so a test can read the widget's rectangle or click it before the first
        // step.
        root.screens.Add(widget);
        root.Layout();
        return widget;
    }

    public void Step(int frames = 1) => harness.Step(frames);

    public void Dispose()
    {
        // The root goes first, as it was built on the harness's loop.
        root.Dispose();
        harness.Dispose();
    }
}
