using System.Text.Json;

namespace BriskWrapper.Platform.WebView;

/// <summary>
/// The folder of one browser run under "webview/" of the data directory: its profile and a record
/// of who started which browser, and the browser's own temporary folder. A later start ends
/// browsers whose client is gone (a crashed run) and removes their folders; runs of live clients
/// are left alone.
/// </summary>
internal sealed class BrowserRun
{
    private const string RecordFile = "browser.json";
    private const string TempFile = "tmpdir";

    private BrowserRun(string folder, string temp)
    {
        this.folder = folder;
        profile = Path.Combine(folder, "profile");
        this.temp = temp;
    }

    public string folder { get; }

    public string profile { get; }

    /// <summary>
    /// The browser's temporary folder: a private one of the run's own, under the system's
    /// temporary folder rather than in the run folder, because the browser puts a socket there
    /// and a socket's path must stay short. Its place is written in the run folder, so that the
    /// cleaning of a crashed run finds it.
    /// </summary>
    public string temp { get; }

    public static string RootFolder(string? root) => root ?? Path.Combine(DataDirectory.path, "webview");

    /// <summary>A fresh run folder; leftovers of dead clients are cleaned first.</summary>
    public static BrowserRun Create(string root)
    {
        Directory.CreateDirectory(root);
        CleanLeftovers(root);
        var folder = Path.Combine(root, $"run-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}");
        Directory.CreateDirectory(folder);
        // Created atomically with a random name and owner-only access: no other user can prepare or enter it.
        var temp = Directory.CreateTempSubdirectory("bwb-").FullName;
        File.WriteAllText(Path.Combine(folder, TempFile), temp);
        return new BrowserRun(folder, temp);
    }

    /// <summary>Records the browser's pid beside the client's, so the next start can tell a leftover.</summary>
    public void Record(int browserPid)
    {
        var record = new RunRecord
        {
            clientPid = Environment.ProcessId,
            clientStart = ProcessTree.StartTicks(Environment.ProcessId) ?? 0,
            browserPid = browserPid,
            browserStart = ProcessTree.StartTicks(browserPid) ?? 0,
        };
        File.WriteAllText(Path.Combine(folder, RecordFile), JsonSerializer.Serialize(record, WebViewRecordJson.Default.RunRecord));
    }

    /// <summary>Removes the run's folder (the browser must have ended).</summary>
    public void Delete()
    {
        TryDelete(temp);
        TryDelete(folder);
    }

    internal static void CleanLeftovers(string root)
    {
        foreach (var folder in Directory.GetDirectories(root, "run-*"))
        {
            var record = Read(Path.Combine(folder, RecordFile));
            if (record is not null && ProcessTree.IsSameProcess(record.clientPid, record.clientStart))
            {
                continue;
            }
            // File times are the system's clock, so the comparison is too.
            if (record is null && Directory.GetLastWriteTimeUtc(folder) > TimeProvider.System.GetUtcNow().UtcDateTime.AddMinutes(-1))
            {
                continue;
            }
            var profile = Path.Combine(folder, "profile");
            if (record is not null && ProcessTree.IsSameProcess(record.browserPid, record.browserStart)
                && ProcessTree.CommandLine(record.browserPid).Contains(profile, StringComparison.Ordinal))
            {
                Log.Warning($"[WEBVIEW] Ending browser {record.browserPid} left by an earlier run that ended without closing it");
                ProcessTree.Kill(record.browserPid, profile);
            }
            else if (ProcessTree.ProcessesNaming(profile).Count > 0)
            {
                ProcessTree.Kill(null, profile);
            }
            if (ReadTemp(folder) is { } temp)
            {
                TryDelete(temp);
            }
            TryDelete(folder);
        }
    }

    /// <summary>The temporary folder a run wrote down, when it is one this client could have made.</summary>
    private static string? ReadTemp(string folder)
    {
        try
        {
            var path = File.ReadAllText(Path.Combine(folder, TempFile)).Trim();
            var name = Path.GetFileName(path);
            return Path.IsPathFullyQualified(path) && name.StartsWith("bwb-", StringComparison.Ordinal) && Path.GetDirectoryName(path) is { Length: > 0 }
                ? path
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static RunRecord? Read(string path)
    {
        try
        {
            return File.Exists(path) ? JsonSerializer.Deserialize(File.ReadAllText(path), WebViewRecordJson.Default.RunRecord) : null;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void TryDelete(string folder)
    {
        DeleteSingletonFolder(Path.Combine(folder, "profile"));
        for (var attempt = 0; attempt < 3; attempt++)
        {
            try
            {
                if (Directory.Exists(folder))
                {
                    Directory.Delete(folder, recursive: true);
                }
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                BlockingWaits.Pause(TimeSpan.FromMilliseconds(50));
            }
        }
    }

    /// <summary>
    /// The browser keeps its singleton socket in a temporary folder of its own (named
    /// org.chromium.Chromium.*) that the profile links to; a browser that is ended leaves it behind.
    /// </summary>
    private static void DeleteSingletonFolder(string profile)
    {
        try
        {
            var link = new FileInfo(Path.Combine(profile, "SingletonSocket"));
            if (link.LinkTarget is not { } target || Path.GetDirectoryName(target) is not { } dir
                || !Path.GetFileName(dir).StartsWith("org.chromium.Chromium.", StringComparison.Ordinal))
            {
                return;
            }
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    internal sealed class RunRecord
    {
        public int clientPid;
        public long clientStart;
        public int browserPid;
        public long browserStart;
    }
}
