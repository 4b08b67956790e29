/*
 * Measures time and allocations of the shared widget screen, with scripted input in place of a
 * window. Setup builds the tree and runs one undrawn frame before either benchmark is measured.
 */
using BenchmarkDotNet.Attributes;
using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;

namespace BriskWrapper.Bench.UI;

/// <summary>Layout, input handling and draw recording of the 50-widget screen, without a window.</summary>
[MemoryDiagnoser]
public class UiLayoutBenchmarks
{
    private readonly DrawList _draw = new();
    private FrameLoop _loop = null!;
    private UIRoot _root = null!;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new FrameLoop();
        _root = new UIRoot(new ScriptedInput(), _loop);
        FiftyWidgets.Build(_root.screens);
        _loop.RunFrame(draw: false);
    }

    [Benchmark]
    public void FrameWithoutDrawing() => _loop.RunFrame(draw: false);

    [Benchmark]
    public int LayoutAndRecord()
    {
        _root.Layout();
        // The list is reused across calls, so it is emptied before recording to keep the count to
        // one pass.
        _draw.Clear();
        _root.screens.Draw(_draw);
        return _draw.primitiveCount;
    }
}
