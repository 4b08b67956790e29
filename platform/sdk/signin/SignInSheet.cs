using BriskWrapper.Platform.Inspector;
using BriskWrapper.Platform.Sdk.Common;

namespace BriskWrapper.Platform.Sdk.SignIn;

/// <summary>
/// The provider's sign-in sheet: it lists the test identities and a cancel button above
/// everything else in the window, and ends when the user picks one, cancels (the button or the
/// back key) or the window closes. One sheet at a time per run; main thread only.
/// </summary>
public sealed class SignInSheet
{
    private readonly TaskCompletionSource<SheetChoice> _result = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly State _state;
    private IDisposable? _view;

    private SignInSheet(State state, FrameLoop loop, string title, string provider, SheetColor accent, IReadOnlyList<TestIdentity> identities)
    {
        _state = state;
        this.loop = loop;
        this.title = title;
        this.provider = provider;
        this.accent = accent;
        this.identities = identities;
    }

    /// <summary>The sheet on screen, or null.</summary>
    public static SignInSheet? current => state.current;

    private static State state => ClientRun.current.Get(() => new State());

    /// <summary>The loop of the window the sheet is on.</summary>
    public FrameLoop loop { get; }

    public string title { get; }

    /// <summary>"facebook" or "google".</summary>
    public string provider { get; }

    public SheetColor accent { get; }

    public IReadOnlyList<TestIdentity> identities { get; }

    /// <summary>Ends when the user has decided.</summary>
    public Task<SheetChoice> result => _result.Task;

    /// <summary>
    /// Puts a sheet on the window of the calling code's loop. Without a window, or while another
    /// sheet is up, the result is a failure at once.
    /// </summary>
    public static Task<SheetChoice> Show(string title, string provider, SheetColor accent, IReadOnlyList<TestIdentity> identities, bool requireWindow = true)
    {
        if (requireWindow && SdkSheets.presenter?.hasWindow != true)
        {
            return Task.FromResult(SheetChoice.Failed("No window to show the sign-in sheet in"));
        }
        var state = SignInSheet.state;
        if (state.current is not null)
        {
            return Task.FromResult(SheetChoice.Failed("Another sign-in is in progress"));
        }
        var sheet = new SignInSheet(state, FrameLoop.current, title, provider, accent, identities);
        state.current = sheet;
        sheet._view = SdkSheets.Present(p => p.Present(sheet));
        Bridge.SheetShown("SignInSheet", provider + ": " + identities.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " test identities");
        return sheet.result;
    }

    /// <summary>Picks the identity at that position, as a click on its row does.</summary>
    public void Choose(int identity)
    {
        if (identity >= 0 && identity < identities.Count)
        {
            Finish(SheetChoice.Picked(identity));
        }
    }

    public void Cancel() => Finish(SheetChoice.cancelledByUser);

    private void Finish(SheetChoice choice)
    {
        if (!ReferenceEquals(_state.current, this))
        {
            return;
        }
        _state.current = null;
        _view?.Dispose();
        _view = null;
        _result.TrySetResult(choice);
    }

    // The run's sheet; a sheet still up when the run ends is cancelled.
    private sealed class State : IDisposable
    {
        public SignInSheet? current;

        public void Dispose() => current?.Cancel();
    }
}
