using System.Text;

namespace BriskWrapper.Platform.Inspector;

/// <summary>
/// Writes every bridge event as one JSON object a line to "logs/bridge.jsonl" under the data
/// directory, so a run can be read after the fact. The file is started anew for each run and
/// flushed line by line; events come from any thread, so writes are serialised.
/// </summary>
public sealed class BridgeLogFile : IDisposable
{
    public const string fileName = "bridge.jsonl";

    private readonly Lock _gate = new();
    private readonly StreamWriter _writer;
    private bool _disposed;

    public BridgeLogFile(string dataDirectory)
    {
        var folder = Path.Combine(dataDirectory, "logs");
        Directory.CreateDirectory(folder);
        path = Path.Combine(folder, fileName);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
        {
            AutoFlush = true,
            NewLine = "\n",
        };
        Bridge.emitted += Write;
    }

    public string path { get; }

    public void Dispose()
    {
        Bridge.emitted -= Write;
        lock (_gate)
        {
            _disposed = true;
            _writer.Dispose();
        }
    }

    private void Write(BridgeEvent e)
    {
        var line = e.ToJsonLine();
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
            try
            {
                _writer.WriteLine(line);
            }
            catch (IOException failure)
            {
                Log.Warning("[INSPECTOR] Writing " + fileName + " failed: " + failure.Message);
            }
        }
    }
}
