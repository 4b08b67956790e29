namespace BriskWrapper.Platform.WebView;

/// <summary>
/// One headless Chromium process with its own profile, driven over its DevTools pipe (descriptors
/// 3 and 4) and listening on no socket. Ending it ends the whole process tree and removes the profile.
/// </summary>
internal sealed class ChromiumProcess : IDisposable
{
    private readonly BrowserRun _run;
    private readonly Queue<string> _stderrTail = new();
    private readonly TaskCompletionSource<int> _exit = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _ended;

    private ChromiumProcess(int pid, BrowserRun run, Stream toBrowser, Stream fromBrowser)
    {
        this.pid = pid;
        _run = run;
        this.toBrowser = toBrowser;
        this.fromBrowser = fromBrowser;
    }

    public int pid { get; }

    /// <summary>Our end of the pipe the browser reads its commands from.</summary>
    public Stream toBrowser { get; }

    /// <summary>Our end of the pipe the browser writes its answers and events to.</summary>
    public Stream fromBrowser { get; }

    /// <summary>True once the process has ended (and been reaped).</summary>
    public bool hasExited => _exit.Task.IsCompleted;

    /// <summary>Completes when the process has ended, with its exit code.</summary>
    public Task<int> exitTask => _exit.Task;

    /// <summary>The exit code (128 + signal for a killed browser), or -1 while it runs.</summary>
    public int exitCode => _exit.Task.IsCompleted ? _exit.Task.Result : -1;

    /// <summary>Raised once on a thread of its own when the process ends without <see cref="Dispose"/>.</summary>
    public event Action<int>? exited;

    /// <summary>The flags of every start; the profile and size are added per run.</summary>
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
            "--remote-debugging-pipe",
            $"--window-size={width},{height}",
        };
        if (root)
        {
            flags.Add("--no-sandbox");
        }
        flags.Add("about:blank");
        return flags;
    }

    /// <summary>Starts the browser with its DevTools pipe; the caller's first command finds out when it is ready.</summary>
    public static ChromiumProcess Start(string binary, string runsRoot, int width, int height)
    {
        var run = BrowserRun.Create(runsRoot);
        PipeSpawn.Child child;
        try
        {
            // The browser's temporary files (its singleton socket folder and others) go into the
            // run's folder, which is removed with the run, also after a crash, never left in /tmp.
            child = PipeSpawn.Spawn(binary, Flags(ProcessTree.runningAsRoot, run.profile, width, height), new Dictionary<string, string> { ["TMPDIR"] = run.temp });
        }
        catch (FileNotFoundException e)
        {
            run.Delete();
            Log.Error(ChromiumLocator.missingMessage + " (" + binary + ": " + e.Message + ")");
            throw new ChromiumNotFoundException(ChromiumLocator.missingMessage);
        }
        catch
        {
            run.Delete();
            throw;
        }
        var chromium = new ChromiumProcess(
            child.pid,
            run,
            new FileStream(child.toChild, FileAccess.Write, bufferSize: 0),
            new FileStream(child.fromChild, FileAccess.Read, bufferSize: 0));
        run.Record(child.pid);
        new Thread(() => chromium.WaitForExit()) { IsBackground = true, Name = "Chromium " + child.pid }.Start();
        new Thread(() => chromium.ReadStderr(child.stderr)) { IsBackground = true, Name = "Chromium stderr " + child.pid }.Start();
        return chromium;
    }

    /// <summary>Waits for the browser to end, reaps it, and reports an end nobody asked for.</summary>
    private void WaitForExit()
    {
        var code = PipeSpawn.WaitForExit(pid);
        _exit.TrySetResult(code);
        if (Volatile.Read(ref _ended) == 0)
        {
            exited?.Invoke(code);
        }
    }

    private void ReadStderr(Microsoft.Win32.SafeHandles.SafeFileHandle handle)
    {
        try
        {
            using var reader = new StreamReader(new FileStream(handle, FileAccess.Read, bufferSize: 0));
            while (reader.ReadLine() is { } line)
            {
                KeepStderr(line);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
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

    /// <summary>Ends the browser tree, waits briefly for it, and removes its folder.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _ended, 1) != 0)
        {
            return;
        }
        ProcessTree.Kill(pid, _run.profile);
        BlockingWaits.Wait(_exit.Task, TimeSpan.FromSeconds(2));
        toBrowser.Dispose();
        fromBrowser.Dispose();
        _run.Delete();
    }
}
