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

    /// <summary>The log of one run: its sinks. The run's end closes its file.</summary>
    private sealed class State : IDisposable
    {
        public ILogger logger = Create(null);
        public string? filePath;

        public void Dispose()
        {
            var old = logger;
            logger = Create(null);
            filePath = null;
            (old as IDisposable)?.Dispose();
        }
    }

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

    /// <summary>Starts writing to "logs/client.log" under the given folder as well as the console, until <see cref="Close"/> or the run's end.</summary>
    public static void Configure(string dataDirectory)
    {
        var folder = Path.Combine(dataDirectory, "logs");
        Directory.CreateDirectory(folder);
        var log = state;
        log.filePath = Path.Combine(folder, "client.log");
        var old = log.logger;
        log.logger = Create(log.filePath);
        (old as IDisposable)?.Dispose();
    }

    /// <summary>Flushes and closes the file sink.</summary>
    public static void Close()
    {
        var log = state;
        var old = log.logger;
        log.logger = Create(null);
        log.filePath = null;
        (old as IDisposable)?.Dispose();
    }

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
        state.logger.Write(serilogLevel, "{Line:l}", line);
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
