using System.Collections.Concurrent;
using BriskWrapper.Platform;

namespace BriskWrapper.TestSupport;

/// <summary>Collects the log lines written while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<(LogLevel level, string line)> _lines = new();

    public LogCapture()
    {
        Log.lineWritten += OnLine;
    }

    public IReadOnlyList<(LogLevel level, string line)> lines => _lines.ToArray();

    public IEnumerable<string> Texts(LogLevel? level = null) =>
        _lines.Where(l => level is null || l.level == level).Select(l => l.line);

    public bool Contains(string fragment, LogLevel? level = null) =>
        Texts(level).Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Log.lineWritten -= OnLine;

    private void OnLine(LogLevel level, string line) => _lines.Enqueue((level, line));
}
