/*
 * Subscribes to the log's line event on construction and queues what arrives until disposal, so
 * tests can search it by severity or text.
 */
using System.Collections.Concurrent;
using BriskWrapper.Platform;

namespace BriskWrapper.TestSupport;

/// <summary>Collects the log lines written while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    /// <summary>
    /// A concurrent queue lets other threads log while a test reads, without a lock.
    /// </summary>
    private readonly ConcurrentQueue<(LogSeverity level, string line)> _lines = new();

    public LogCapture()
    {
        Log.lineWritten += OnLine;
    }

    /// <summary>
    /// Returns a snapshot; later lines do not appear in it.
    /// </summary>
    public IReadOnlyList<(LogSeverity level, string line)> lines => _lines.ToArray();

    public IEnumerable<string> Texts(LogSeverity? level = null) =>
        _lines.Where(l => level is null || l.level == level).Select(l => l.line);

    public bool Contains(string fragment, LogSeverity? level = null) =>
        Texts(level).Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Log.lineWritten -= OnLine;

    private void OnLine(LogSeverity level, string line) => _lines.Enqueue((level, line));
}
