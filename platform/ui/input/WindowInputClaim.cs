namespace BriskWrapper.Platform.UI;

/// <summary>The UI root's claim on its window's input: as a dialog while one is up, else as the native screens.</summary>
internal static class WindowInputClaim
{
    /// <summary>Makes <paramref name="root"/>'s input source its loop's router's input and claims the frames for it.</summary>
    public static IDisposable Make(UIRoot root, FrameLoop loop, Action<IInputSource> process, Action lost)
    {
        var router = InputRouter.For(loop);
        router.input = root.input;
        var claim = router.Claim(
            () => root.dialogs.children.Any(d => d.activeInHierarchy) ? InputOwner.Dialog : InputOwner.Screen,
            process, back: BackKey.Raise, lost: lost);
        return new Release(router, root.input, claim);
    }

    private sealed class Release(InputRouter router, IInputSource input, IDisposable claim) : IDisposable
    {
        public void Dispose()
        {
            claim.Dispose();
            if (ReferenceEquals(router.input, input))
            {
                router.input = null;
            }
        }
    }
}
