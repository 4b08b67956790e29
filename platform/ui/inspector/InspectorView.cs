using BriskWrapper.Platform.Inspector;

namespace BriskWrapper.Platform.UI.Inspector;

/// <summary>
/// What the inspector panel shows of the bridge's events, apart from how it is drawn: the events
/// taken from the stream (not while paused), the kinds let through the filter, the one selected
/// for its details, and the scroll position of the list (following the newest event unless the
/// user scrolled away). Main thread only.
/// </summary>
public sealed class InspectorView
{
    private readonly BridgeEventStream _stream;
    private readonly List<BridgeEvent> _all = [];
    private readonly List<BridgeEvent> _shown = [];
    private readonly HashSet<BridgeEventKind> _kinds = [.. Enum.GetValues<BridgeEventKind>()];
    private long _seenVersion = -1;
    private long _lastSequence;

    public InspectorView(BridgeEventStream stream)
    {
        _stream = stream;
    }

    /// <summary>The events that pass the filter, oldest first.</summary>
    public IReadOnlyList<BridgeEvent> shown => _shown;

    /// <summary>Every event taken from the stream, whatever the filter.</summary>
    public int heldCount => _all.Count;

    /// <summary>While paused the list stays as it is; the stream keeps the new events for the resume.</summary>
    public bool paused { get; private set; }

    public BridgeEvent? selected { get; private set; }

    /// <summary>Index in <see cref="shown"/> of the first row on screen.</summary>
    public int firstRow { get; private set; }

    /// <summary>True while the list keeps its newest event in view.</summary>
    public bool following { get; private set; } = true;

    public bool IsShown(BridgeEventKind kind) => _kinds.Contains(kind);

    /// <summary>Lets a kind through the filter or keeps it out.</summary>
    public void Toggle(BridgeEventKind kind)
    {
        if (!_kinds.Remove(kind))
        {
            _kinds.Add(kind);
        }
        Rebuild();
    }

    public void Pause() => paused = true;

    public void Resume()
    {
        paused = false;
        Refresh();
    }

    /// <summary>Empties the list and the stream; logs/bridge.jsonl keeps what was written.</summary>
    public void Clear()
    {
        _stream.Clear();
        _all.Clear();
        _shown.Clear();
        selected = null;
        firstRow = 0;
        following = true;
        _seenVersion = _stream.version;
    }

    /// <summary>Takes the stream's new events; cheap when nothing changed.</summary>
    public void Refresh()
    {
        if (paused || _stream.version == _seenVersion)
        {
            return;
        }
        _seenVersion = _stream.version;
        var newer = _stream.After(_lastSequence);
        foreach (var e in newer)
        {
            _all.Add(e);
            _lastSequence = e.sequence;
            if (_kinds.Contains(e.kind))
            {
                _shown.Add(e);
            }
        }
        var excess = _all.Count - _stream.capacity;
        if (excess > 0)
        {
            _all.RemoveRange(0, excess);
            Rebuild();
        }
    }

    /// <summary>Selects the event of a row (null for none) to show its details.</summary>
    public void Select(int row) => selected = row >= 0 && row < _shown.Count ? _shown[row] : null;

    /// <summary>Keeps <paramref name="rows"/> rows in view: the newest ones while following, else where the user left the list.</summary>
    public void Fit(int rows)
    {
        var last = Math.Max(0, _shown.Count - rows);
        firstRow = following ? last : Math.Clamp(firstRow, 0, last);
    }

    /// <summary>Moves the list by whole rows (negative: towards older events); reaching the end follows again.</summary>
    public void Scroll(int rowsDelta, int rows)
    {
        var last = Math.Max(0, _shown.Count - rows);
        firstRow = Math.Clamp(firstRow + rowsDelta, 0, last);
        following = firstRow >= last;
    }

    private void Rebuild()
    {
        _shown.Clear();
        foreach (var e in _all)
        {
            if (_kinds.Contains(e.kind))
            {
                _shown.Add(e);
            }
        }
        if (selected is not null && !_shown.Contains(selected))
        {
            selected = null;
        }
    }
}
