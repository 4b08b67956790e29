using System.Numerics;
using BriskWrapper.Platform.Inspector;
using BriskWrapper.Platform.Sdk.Common;
using Raylib_cs;

namespace BriskWrapper.Platform.Sdk.SignIn;

/// <summary>
/// The provider's sign-in sheet: it lists the test identities and a cancel button above
/// everything else in the window, and ends when the user picks one, cancels (the button or the
/// back key) or the window closes. One sheet at a time; main thread only.
/// </summary>
public sealed class SignInSheet
{
    /// <summary>Drawing layer of the sheet: above screens, dialogs and overlays.</summary>
    public const int layer = SheetHost.layer;

    private static SignInSheet? _current;

    private readonly TaskCompletionSource<SheetChoice> _result = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly SheetHost _host;

    private SignInSheet(FrameLoop loop, string title, string provider, Color accent, IReadOnlyList<TestIdentity> identities)
    {
        this.title = title;
        this.provider = provider;
        this.accent = accent;
        this.identities = identities;
        _host = new SheetHost(loop,
            draw: (width, height) => SheetView.Draw(this, SheetLayout.For(width, height, this.identities.Count)),
            click: Click, back: Cancel, closing: Cancel);
    }

    /// <summary>The sheet on screen, or null.</summary>
    public static SignInSheet? current => _current;

    public string title { get; }

    /// <summary>"facebook" or "google".</summary>
    public string provider { get; }

    public Color accent { get; }

    public IReadOnlyList<TestIdentity> identities { get; }

    /// <summary>Ends when the user has decided.</summary>
    public Task<SheetChoice> result => _result.Task;

    /// <summary>
    /// Puts a sheet on the window of the calling code's loop. Without a window, or while another
    /// sheet is up, the result is a failure at once.
    /// </summary>
    public static Task<SheetChoice> Show(string title, string provider, Color accent, IReadOnlyList<TestIdentity> identities, bool requireWindow = true)
    {
        if (requireWindow && !AppHost.isRunning)
        {
            return Task.FromResult(SheetChoice.Failed("No window to show the sign-in sheet in"));
        }
        if (_current is not null)
        {
            return Task.FromResult(SheetChoice.Failed("Another sign-in is in progress"));
        }
        var sheet = new SignInSheet(FrameLoop.current, title, provider, accent, identities);
        _current = sheet;
        sheet._host.Attach();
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

    /// <summary>A press and release of the left button at these points in a window of that size.</summary>
    public void Click(Vector2 pressed, Vector2 released, int width, int height)
    {
        var layout = SheetLayout.For(width, height, identities.Count);
        var target = layout.Hit(released);
        if (target is null || target != layout.Hit(pressed))
        {
            return;
        }
        if (target == -1)
        {
            Cancel();
        }
        else
        {
            Choose(target.Value);
        }
    }

    private void Finish(SheetChoice choice)
    {
        if (!ReferenceEquals(_current, this))
        {
            return;
        }
        _current = null;
        _host.Detach();
        _result.TrySetResult(choice);
    }
}
