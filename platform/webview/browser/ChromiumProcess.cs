using System.Diagnostics;

namespace BriskWrapper.Platform.WebView;

/// <summary>
/// One headless Chromium process with its own profile, listening for DevTools on a loopback port
/// it picks itself. Ending it ends the whole process tree and removes the profile.
/// </summary>
internal sealed class ChromiumProcess : IDisposable
{
    private readonly Process _process;
    private readonly BrowserRun _run;
    private readonly Queue<string> _stderrTail = new();
    private int _ended;

    private ChromiumProcess(Process process, BrowserRun run)
    {
        _process = process;
        _run = run;
    }

    public int pid => _process.Id;

    public Uri endpoint { get; private set; } = new("ws://127.0.0.1/");

    /// <summary>Raised once on a pool thread when the process ends without <see cref="Dispose"/>.</summary>
    public event Action<int>? exited;

    /// <summary>The flags of every start; the profile, port and size are added per run.</summary>
    public static List<string> Flags(bool root, string profile, int width, int height)
    {
        var flags = new List<string>
        {
            "--headless=new",
            "--disable-gpu",
            "--disable-quic",
            "--no-first-run",
            "--disable-background-networking",
            "--disable-component-update",
            "--disable-sync",
            "--disable-blink-features=AutomationControlled",
            "--user-data-dir=" + profile,
            "--remote-debugging-port=0",
            $"--window-size={width},{height}",
        };
        if (root)
        {
            flags.Add("--no-sandbox");
        }
        flags.Add("about:blank");
        return flags;
    }

    /// <summary>Starts the browser and waits until it names its DevTools endpoint.</summary>
    public static async Task<ChromiumProcess> Start(string binary, string runsRoot, int width, int height, CancellationToken cancel)
    {
        var run = BrowserRun.Create(runsRoot);
        var start = new ProcessStartInfo(binary)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
        };
        foreach (var flag in Flags(ProcessTree.runningAsRoot, run.profile, width, height))
        {
            start.ArgumentList.Add(flag);
        }
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("no process");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            run.Delete();
            Log.Error(ChromiumLocator.missingMessage + " (" + binary + ": " + e.Message + ")");
            throw new ChromiumNotFoundException(ChromiumLocator.missingMessage);
        }
        var chromium = new ChromiumProcess(process, run);
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) => chromium.OnExited();
        process.ErrorDataReceived += (_, e) => chromium.KeepStderr(e.Data);
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        run.Record(process.Id);
        try
        {
            chromium.endpoint = await chromium.WaitForEndpoint(cancel).ConfigureAwait(false);
        }
        catch
        {
            chromium.Dispose();
            throw;
        }
        return chromium;
    }

    private async Task<Uri> WaitForEndpoint(CancellationToken cancel)
    {
        var portFile = Path.Combine(_run.profile, "DevToolsActivePort");
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(20))
        {
            cancel.ThrowIfCancellationRequested();
            if (_process.HasExited)
            {
                throw new IOException($"Chromium exited at start with code {_process.ExitCode}: {stderrTail}");
            }
            if (TryReadPortFile(portFile) is { } uri)
            {
                return uri;
            }
            await Task.Delay(5, cancel).ConfigureAwait(false);
        }
        throw new TimeoutException("Chromium did not open its DevTools port within 20 s: " + stderrTail);
    }

    private static Uri? TryReadPortFile(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }
            var lines = File.ReadAllLines(path);
            if (lines.Length >= 2 && int.TryParse(lines[0], out var port) && port > 0 && lines[1].StartsWith('/'))
            {
                return new Uri($"ws://127.0.0.1:{port}{lines[1]}");
            }
        }
        catch (IOException)
        {
        }
        return null;
    }

    public string stderrTail
    {
        get
        {
            lock (_stderrTail)
            {
                return string.Join(" | ", _stderrTail);
            }
        }
    }

    private void KeepStderr(string? line)
    {
        if (string.IsNullOrWhiteSpace(line))
        {
            return;
        }
        lock (_stderrTail)
        {
            _stderrTail.Enqueue(line);
            while (_stderrTail.Count > 8)
            {
                _stderrTail.Dequeue();
            }
        }
    }

    private void OnExited()
    {
        if (Volatile.Read(ref _ended) != 0)
        {
            return;
        }
        int code;
        try
        {
            code = _process.ExitCode;
        }
        catch (InvalidOperationException)
        {
            code = -1;
        }
        exited?.Invoke(code);
    }

    /// <summary>Ends the browser tree, waits briefly for it, and removes its folder.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _ended, 1) != 0)
        {
            return;
        }
        ProcessTree.Kill(_process.Id, _run.profile);
        try
        {
            _process.WaitForExit(2000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
        _run.Delete();
    }
}
