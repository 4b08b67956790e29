namespace BriskWrapper.Platform;

/// <summary>The "wait one frame" and "test once per frame" of the client's main thread.</summary>
public static class Frame
{
    /// <summary>Completes at the next frame of the calling code's loop.</summary>
    public static Task Next() => FrameLoop.current.NextFrame();

    /// <summary>Completes in the first later frame in which <paramref name="condition"/> holds.</summary>
    public static Task WaitUntil(Func<bool> condition) => FrameLoop.current.WaitUntil(condition);
}
