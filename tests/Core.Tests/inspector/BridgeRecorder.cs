using BriskWrapper.Platform.Inspector;

namespace BriskWrapper.Tests.Inspector;

/// <summary>Keeps the bridge events emitted while it lives that pass its filter (other tests emit at the same time).</summary>
public sealed class BridgeRecorder : IDisposable
{
    private readonly Func<BridgeEvent, bool> _keep;
    private readonly List<BridgeEvent> _events = [];

    public BridgeRecorder(Func<BridgeEvent, bool>? keep = null)
    {
        _keep = keep ?? (_ => true);
        Bridge.emitted += Add;
    }

    public IReadOnlyList<BridgeEvent> events
    {
        get
        {
            lock (_events)
            {
                return _events.ToArray();
            }
        }
    }

    /// <summary>Each event as "kind | name | summary".</summary>
    public IReadOnlyList<string> lines => events.Select(Line).ToArray();

    public static string Line(BridgeEvent e) => $"{BridgeEvent.KindName(e.kind)} | {e.name} | {e.summary}";

    public void Dispose() => Bridge.emitted -= Add;

    private void Add(BridgeEvent e)
    {
        if (!_keep(e))
        {
            return;
        }
        lock (_events)
        {
            _events.Add(e);
        }
    }
}
