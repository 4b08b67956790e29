using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Serilog;
using Serilog.Events;

namespace BriskWrapper.Platform;

/// <summary>
/// The client's one log: three levels, written to the console and, once <see cref="Configure"/>
/// has named the data directory, to a rolling file there. Lines are fixed English texts that
/// carry their component prefix themselves.
/// </summary>
public static class Log
{
    private const string Template = "{Timestamp:HH:mm:ss.fff} {Level:u3} {Line:l}{NewLine}";
    private const string LineTemplate = "{Line:l}";

    /// <summary>
    /// The log of one run: its sinks. Making them (Serilog's set-up, the culture data the console
    /// sink reads, the file) takes tens of milliseconds, so once a file is named they are made on a
    /// worker while the start goes on; the lines written meanwhile wait in order with their time
    /// and go out first, at the latest with the first error line. Without a file the console's sinks are made at the first line, on its
    /// thread. The run's end closes the file, after every waiting line.
    /// </summary>
    private sealed class State : IDisposable
    {
        // Held while the sinks are made; the short gate below guards the waiting lines and the hand-over.
        private readonly Lock _making = new();
        private readonly Lock _gate = new();
        private readonly List<Waiting> _waiting = [];
        private ILogger? _logger;
        private string? _path;
        private bool _makingElsewhere;

        public string? filePath => Volatile.Read(ref _path);

        public void Write(LogEventLevel level, string line)
        {
            var logger = Volatile.Read(ref _logger);
            if (logger is null)
            {
                bool makeHere;
                lock (_gate)
                {
                    logger = _logger;
                    if (logger is null)
                    {
                        _waiting.Add(new Waiting(Stopwatch.GetTimestamp(), level, line));
                        makeHere = !_makingElsewhere;
                    }
                    else
                    {
                        makeHere = false;
                    }
                }
                if (logger is null)
                {
                    // An error may be the last line before the process ends (a window library that
                    // cannot reach the display crashes it): it waits for the sinks and is out when this returns.
                    if (makeHere || level >= LogEventLevel.Error)
                    {
                        MakeSinks();
                    }
                    return;
                }
            }
            logger.Write(level, LineTemplate, line);
        }

        /// <summary>Writes to the file as well from now on; its sinks are made on a worker.</summary>
        public void Open(string file)
        {
            Detach(file, makingElsewhere: true);
            ThreadPool.UnsafeQueueUserWorkItem(static state => state.MakeSinks(), this, preferLocal: false);
        }

        /// <summary>Writes out every waiting line, then closes the sinks; the next line makes the console's anew.</summary>
        public void Dispose()
        {
            bool waiting;
            lock (_gate)
            {
                waiting = _logger is null && (_waiting.Count > 0 || _makingElsewhere);
            }
            if (waiting)
            {
                MakeSinks();
            }
            Detach(null, makingElsewhere: false);
        }

        /// <summary>Takes the sinks away (closing them) and names the file the next ones write to.</summary>
        private void Detach(string? file, bool makingElsewhere)
        {
            ILogger? old;
            lock (_making)
            {
                lock (_gate)
                {
                    old = _logger;
                    _logger = null;
                    _path = file;
                    _makingElsewhere = makingElsewhere;
                }
            }
            (old as IDisposable)?.Dispose();
        }

        /// <summary>Makes the sinks of the named file (or the console's alone) unless they are there, then writes the waiting lines to them.</summary>
        private void MakeSinks()
        {
            lock (_making)
            {
                string? file;
                lock (_gate)
                {
                    if (_logger is not null)
                    {
                        return;
                    }
                    file = _path;
                }
                ILogger made;
                string? failure = null;
                try
                {
                    made = Create(file);
                }
                catch (Exception e) when (file is not null)
                {
                    made = Create(null);
                    failure = "The log file " + file + " could not be opened: " + e.Message;
                }
                lock (_gate)
                {
                    if (_waiting.Count > 0)
                    {
                        // The time each line was written, on the clock the sinks stamp their own lines with.
                        var now = TimeProvider.System.GetLocalNow();
                        var ticks = Stopwatch.GetTimestamp();
                        foreach (var line in _waiting)
                        {
                            if (made.BindMessageTemplate(LineTemplate, [line.text], out var template, out var properties))
                            {
                                made.Write(new LogEvent(now - Stopwatch.GetElapsedTime(line.ticks, ticks), line.level, null, template, properties));
                            }
                        }
                        _waiting.Clear();
                    }
                    if (failure is not null)
                    {
                        made.Write(LogEventLevel.Error, LineTemplate, failure);
                        _path = null;
                    }
                    Volatile.Write(ref _logger, made);
                    _makingElsewhere = false;
                }
            }
        }
    }

    private readonly record struct Waiting(long ticks, LogEventLevel level, string text);

    private sealed record Held(ClientRun run, State state);

    // Every line reads the state: kept beside the run so writing a line takes no lock.
    private static Held? _held;

    private static State state
    {
        get
        {
            var run = ClientRun.current;
            var held = Volatile.Read(ref _held);
            if (held is not null && ReferenceEquals(held.run, run))
            {
                return held.state;
            }
            var found = run.Get(() => new State());
            Volatile.Write(ref _held, new Held(run, found));
            return found;
        }
    }

    /// <summary>
    /// Raised for every line, on the thread that wrote it; tests and tools listen here. Listeners
    /// are the process's, not a run's: a test follows the lines of a client across its restart.
    /// </summary>
    public static event Action<LogSeverity, string>? lineWritten;

    /// <summary>Where the log file lies, or null while only the console is written.</summary>
    public static string? filePath => state.filePath;

    /// <summary>
    /// Starts writing to "logs/client.log" under the given folder as well as the console, until
    /// <see cref="Close"/> or the run's end. The folder is made here; the file is opened on a
    /// worker, and the lines written until it is open follow in order.
    /// </summary>
    public static void Configure(string dataDirectory)
    {
        var folder = Path.Combine(dataDirectory, "logs");
        Directory.CreateDirectory(folder);
        state.Open(Path.Combine(folder, "client.log"));
    }

    /// <summary>Writes every waiting line, then flushes and closes the file sink.</summary>
    public static void Close() => state.Dispose();

    public static void Info(string line) => Write(LogSeverity.Information, line);

    public static void Warning(string line) => Write(LogSeverity.Warning, line);

    public static void Error(string line) => Write(LogSeverity.Error, line);

    public static void Write(LogSeverity level, string line)
    {
        var serilogLevel = level switch
        {
            LogSeverity.Warning => LogEventLevel.Warning,
            LogSeverity.Error => LogEventLevel.Error,
            _ => LogEventLevel.Information,
        };
        state.Write(serilogLevel, line);
        lineWritten?.Invoke(level, line);
    }

    /// <summary>
    /// A short stand-in for a secret (cookie value, token, password, salt) that lets two log lines
    /// be compared without revealing the value: its length and the first 8 hex digits of its SHA-256.
    /// </summary>
    public static string Fingerprint(string? secret)
    {
        if (secret is null)
        {
            return "<null>";
        }
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(secret));
        return $"<{secret.Length} chars #{Convert.ToHexStringLower(hash)[..8]}>";
    }

    private static ILogger Create(string? file)
    {
        var config = new LoggerConfiguration()
            .MinimumLevel.Information()
            .WriteTo.Console(outputTemplate: Template, standardErrorFromLevel: null);
        if (file is not null)
        {
            config = config.WriteTo.File(file, outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} {Level:u3} {Line:l}{NewLine}",
                fileSizeLimitBytes: 8 * 1024 * 1024, rollOnFileSizeLimit: true, retainedFileCountLimit: 3, shared: true);
        }
        return config.CreateLogger();
    }
}
