using System.Runtime.CompilerServices;
using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>
/// The one reader of a window's input: once per frame, first in the frame's input phase, it takes
/// the snapshot of its <see cref="input"/> source and hands the whole frame to one owner, the
/// highest of the claims that want input (<see cref="InputOwner"/>; among equals the latest
/// claim). The others get nothing that frame. The back key (Escape, at its release) goes to the
/// owner's back action. An owner that loses the input is told, so a press it was holding ends.
/// </summary>
/// <remarks>
/// One router per frame loop, kept in the current run: a new run starts with no source and no
/// claims. Main thread only.
/// </remarks>
public sealed class InputRouter : IDisposable
{
    private readonly FrameLoop _loop;
    private readonly List<Entry> _claims = new();
    private Entry? _owning;
    private bool _disposed;

    private InputRouter(FrameLoop loop)
    {
        _loop = loop;
        _loop.AddInput(OnFrame);
    }

    /// <summary>The router of that loop's window in the current run, made on first use.</summary>
    public static InputRouter For(FrameLoop loop) => ClientRun.current.Get(() => new Routers()).For(loop);

    /// <summary>The router of the calling code's loop.</summary>
    public static InputRouter current => For(FrameLoop.current);

    /// <summary>The window's input, polled by this router only. Null reads nothing and gives no owner.</summary>
    public IInputSource? input { get; set; }

    /// <summary>Who got this frame's input.</summary>
    public InputOwner owner { get; private set; }

    /// <summary>
    /// Asks for the window's input. <paramref name="wants"/> says each frame as what the claimant
    /// wants it (null: not at all); <paramref name="onInput"/> receives the frames it owns;
    /// <paramref name="back"/> the back key while it owns; <paramref name="lost"/> runs when
    /// another claim takes the input from it. Dispose the result to withdraw the claim.
    /// </summary>
    public IDisposable Claim(Func<InputOwner?> wants, Action<IInputSource> onInput, Action? back = null, Action? lost = null)
    {
        var claim = new Entry(this, wants, onInput, back, lost);
        _claims.Add(claim);
        return claim;
    }

    /// <summary>A claim that wants the input as <paramref name="kind"/> for as long as it is held.</summary>
    public IDisposable Claim(InputOwner kind, Action<IInputSource> onInput, Action? back = null, Action? lost = null) =>
        Claim(() => kind, onInput, back, lost);

    /// <summary>
    /// Whether a claim above <paramref name="kind"/> wants the input now: what was shown since
    /// this frame's input was handed out (a dialog, a sheet) covers at once, not from the next frame.
    /// </summary>
    public bool Covers(InputOwner kind)
    {
        if (owner > kind)
        {
            return true;
        }
        foreach (var claim in _claims.ToArray())
        {
            if (Wants(claim) is { } k && k > kind)
            {
                return true;
            }
        }
        return false;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _loop.RemoveInput(OnFrame);
        _claims.Clear();
        _owning = null;
        owner = InputOwner.None;
        input = null;
    }

    private void OnFrame()
    {
        if (input is not { } source)
        {
            owner = InputOwner.None;
            return;
        }
        source.Poll();
        Entry? top = null;
        var topKind = InputOwner.None;
        foreach (var claim in _claims.ToArray())
        {
            if (Wants(claim) is { } k && k >= topKind && k != InputOwner.None)
            {
                top = claim;
                topKind = k;
            }
        }
        if (!ReferenceEquals(top, _owning))
        {
            var previous = _owning;
            _owning = top;
            previous?.lost?.Invoke();
        }
        owner = topKind;
        if (top is null)
        {
            return;
        }
        top.onInput(source);
        if (top.back is { } back)
        {
            // Every release counts: on a slow frame two quick presses arrive together.
            foreach (var key in source.keysReleased)
            {
                if (key == KeyboardKey.Escape)
                {
                    back();
                }
            }
        }
    }

    private static InputOwner? Wants(Entry claim)
    {
        try
        {
            return claim.wants();
        }
        catch (Exception e)
        {
            Log.Error("Input claim failed: " + e);
            return null;
        }
    }

    private void Withdraw(Entry claim)
    {
        _claims.Remove(claim);
        if (ReferenceEquals(_owning, claim))
        {
            _owning = null;
        }
    }

    private sealed class Entry(InputRouter router, Func<InputOwner?> wants, Action<IInputSource> onInput, Action? back, Action? lost) : IDisposable
    {
        public Func<InputOwner?> wants { get; } = wants;
        public Action<IInputSource> onInput { get; } = onInput;
        public Action? back { get; } = back;
        public Action? lost { get; } = lost;

        public void Dispose() => router.Withdraw(this);
    }

    // The routers of the run, one per loop (the window's, or one a test steps).
    private sealed class Routers : IDisposable
    {
        private readonly ConditionalWeakTable<FrameLoop, InputRouter> _byLoop = new();

        public InputRouter For(FrameLoop loop)
        {
            lock (_byLoop)
            {
                return _byLoop.GetValue(loop, l => new InputRouter(l));
            }
        }

        public void Dispose()
        {
            List<InputRouter> routers;
            lock (_byLoop)
            {
                routers = _byLoop.Select(pair => pair.Value).ToList();
                _byLoop.Clear();
            }
            foreach (var router in routers)
            {
                router.Dispose();
            }
        }
    }
}
