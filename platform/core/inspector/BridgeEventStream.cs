namespace BriskWrapper.Platform.Inspector;

/// <summary>
/// The events of a run held in memory for the inspector: the newest <see cref="capacity"/>
/// events, oldest first. Events arrive from any thread (the HTTP stack, the SDKs' threads);
/// readers take a copy of what changed since the version they last saw.
/// </summary>
public sealed class BridgeEventStream
{
    private readonly Lock _gate = new();
    private readonly Queue<BridgeEvent> _events = new();

    public BridgeEventStream(int capacity = 5000)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        this.capacity = capacity;
    }

    public int capacity { get; }

    /// <summary>Rises with every change (event added or stream cleared), so a reader can tell cheaply whether to look again.</summary>
    public long version { get; private set; }

    public int count
    {
        get
        {
            lock (_gate)
            {
                return _events.Count;
            }
        }
    }

    public void Add(BridgeEvent e)
    {
        lock (_gate)
        {
            _events.Enqueue(e);
            if (_events.Count > capacity)
            {
                _events.Dequeue();
            }
            version++;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _events.Clear();
            version++;
        }
    }

    /// <summary>The held events, oldest first.</summary>
    public IReadOnlyList<BridgeEvent> Snapshot()
    {
        lock (_gate)
        {
            return _events.ToArray();
        }
    }

    /// <summary>The held events numbered after <paramref name="sequence"/>, oldest first.</summary>
    public IReadOnlyList<BridgeEvent> After(long sequence)
    {
        lock (_gate)
        {
            var newer = new List<BridgeEvent>();
            foreach (var e in _events)
            {
                if (e.sequence > sequence)
                {
                    newer.Add(e);
                }
            }
            return newer;
        }
    }
}
