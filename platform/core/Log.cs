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
    private static ILogger _logger = Create(null);

    /// <summary>Raised for every line, on the thread that wrote it; tests listen here.</summary>
    public static event Action<LogSeverity, string>? lineWritten;

    /// <summary>Where the log file lies, or null while only the console is written.</summary>
    public static string? filePath { get; private set; }

    /// <summary>Starts writing to "logs/client.log" under the given folder as well as the console.</summary>
    public static void Configure(string dataDirectory)
    {
        var folder = Path.Combine(dataDirectory, "logs");
        Directory.CreateDirectory(folder);
        filePath = Path.Combine(folder, "client.log");
        var old = _logger;
        _logger = Create(filePath);
        (old as IDisposable)?.Dispose();
    }

    /// <summary>Flushes and closes the file sink.</summary>
    public static void Close()
    {
        var old = _logger;
        _logger = Create(null);
        filePath = null;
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
        _logger.Write(serilogLevel, "{Line:l}", line);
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
