using System.Numerics;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Common;
using BriskWrapper.Platform.Sdk.Views;
using BriskWrapper.Platform.UI;
using Raylib_cs;

namespace BriskWrapper.TestSupport;

/// <summary>
/// The window's input for a test's frame loop: a scripted source made the loop's input router's
/// input, with the simulated SDKs' sheets and ad presented as in the window, so a test clicks
/// them through the same path as the mouse. Each gesture runs the frame it is delivered in.
/// </summary>
public sealed class RoutedInput
{
    private readonly FrameLoop _loop;

    /// <param name="input">The source a scene's UI root already reads; a new one when null.</param>
    public RoutedInput(FrameLoop loop, ScriptedInput? input = null)
    {
        _loop = loop;
        this.input = input ?? new ScriptedInput();
        router = InputRouter.For(loop);
        router.input = this.input;
        SdkSheets.presenter ??= new DrawnSheets();
    }

    public ScriptedInput input { get; }

    public InputRouter router { get; }

    /// <summary>Width and height of the scripted window.</summary>
    public (int width, int height) size => ((int)input.screenSize.X, (int)input.screenSize.Y);

    /// <summary>A press and its release at one point, both inside one frame.</summary>
    public void Click(Vector2 at)
    {
        input.Click(at);
        Frame();
    }

    public void Click(Rectangle target) => Click(Center(target));

    /// <summary>Pressed at one point in a frame, released at another in the next.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        input.MoveTo(from).Press();
        Frame();
        input.MoveTo(to).Release();
        Frame();
    }

    /// <summary>The back key pressed and released.</summary>
    public void Back()
    {
        input.Key(KeyboardKey.Escape);
        Frame();
    }

    public void Frame() => _loop.RunFrame(draw: false);

    public static Vector2 Center(Rectangle r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);
}
