using BriskWrapper.Platform;
using BriskWrapper.Platform.UI;

namespace BriskWrapper.App.Gallery;

internal static class FrameLoopHelper
{
    /// <summary>Runs an action on the next frame, when the root has laid its trees out.</summary>
    public static void AfterFirstLayout(UIRoot root, Action action)
    {
        Run().LogFailure("[GALLERY] Building the page failed");

        async Task Run()
        {
            await Frame.Next();
            root.Layout();
            action();
        }
    }
}
