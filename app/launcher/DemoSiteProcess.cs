using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using BriskWrapper.Platform;

namespace BriskWrapper.App;

/// <summary>
/// The demo game site run by the client in a process of its own: started when the game URL's
/// host is under ".localhost" and nothing listens on its port yet, waited for until it answers,
/// and ended when the client quits. A site that was running already is left alone.
/// </summary>
public sealed partial class DemoSiteProcess : IDisposable
{
    public const string siteAssemblyName = "BriskWrapper.Site.dll";

    /// <summary>How long a starting site may take to answer.</summary>
    public static readonly TimeSpan startTimeout = TimeSpan.FromSeconds(30);

    private const int SigTerm = 15;
    private const int TailLines = 20;

    private static readonly TimeSpan _stopGrace = TimeSpan.FromSeconds(5);

    private readonly Process _process;
    private readonly ConcurrentQueue<string> _tail = new();
    private bool _stopped;

    private DemoSiteProcess(Process process, int port)
    {
        _process = process;
        this.port = port;
    }

    public int port { get; }

    public int processId => _process.Id;

    public bool hasExited => _process.HasExited;

    /// <summary>Whether a game URL names a site of this machine that the client may start: an http host "localhost" or under ".localhost".</summary>
    public static bool IsLocalGameHost(Uri gameUri) =>
        gameUri.Scheme == Uri.UriSchemeHttp
        && (gameUri.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
            || gameUri.Host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase));

    /// <summary>True when something accepts connections on 127.0.0.1 at that port.</summary>
    public static bool IsListening(int port)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            var connecting = socket.BeginConnect(new IPEndPoint(IPAddress.Loopback, port), null, null);
            if (!connecting.AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(1)))
            {
                return false;
            }
            socket.EndConnect(connecting);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Starts the site for the game URL when it is a local one that nobody serves yet, and returns
    /// once it answers; null when there was nothing to start. Throws <see cref="DemoSiteException"/>
    /// when the site cannot be started or does not answer in time.
    /// </summary>
    public static DemoSiteProcess? StartIfNeeded(string gameUrl, string dataDirectory, string? siteAssembly = null, TimeSpan? timeout = null)
    {
        if (!Uri.TryCreate(gameUrl, UriKind.Absolute, out var uri) || !IsLocalGameHost(uri))
        {
            Log.Info("[LAUNCHER] The game site " + gameUrl + " is not a local demo site; not starting one");
            return null;
        }
        if (IsListening(uri.Port))
        {
            Log.Info("[LAUNCHER] A site already listens on port " + uri.Port + "; using it");
            return null;
        }
        var assembly = siteAssembly ?? FindSiteAssembly(AppContext.BaseDirectory)
            ?? throw new DemoSiteException("The demo site (" + siteAssemblyName + ") is not beside the client; build the app project again");
        var site = Start(assembly, uri.Port, Path.Combine(dataDirectory, "site"));
        try
        {
            site.WaitUntilAnswering(timeout ?? startTimeout);
        }
        catch
        {
            site.Dispose();
            throw;
        }
        return site;
    }

    /// <summary>The site's assembly: in the folder "site" beside the client, else beside it.</summary>
    public static string? FindSiteAssembly(string baseDirectory)
    {
        foreach (var candidate in new[] { Path.Combine(baseDirectory, "site", siteAssemblyName), Path.Combine(baseDirectory, siteAssemblyName) })
        {
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>Starts <c>dotnet SITE.dll --port PORT --data FOLDER</c>; its output goes to the client's log.</summary>
    public static DemoSiteProcess Start(string siteAssembly, int port, string dataFolder)
    {
        var start = new ProcessStartInfo(DotnetHost.path)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(siteAssembly) ?? AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(siteAssembly);
        start.ArgumentList.Add("--port");
        start.ArgumentList.Add(port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.ArgumentList.Add("--data");
        start.ArgumentList.Add(dataFolder);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            throw new DemoSiteException("The demo site could not be started with " + start.FileName + ": " + e.Message);
        }
        if (process is null)
        {
            throw new DemoSiteException("The demo site could not be started with " + start.FileName);
        }
        var site = new DemoSiteProcess(process, port);
        process.OutputDataReceived += (_, e) => site.OnOutput(e.Data, LogSeverity.Information);
        process.ErrorDataReceived += (_, e) => site.OnOutput(e.Data, LogSeverity.Warning);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Log.Info($"[LAUNCHER] Starting the demo site on port {port} (pid {process.Id}, data {dataFolder})");
        return site;
    }

    /// <summary>Returns once the site answers an HTTP request; throws when it ends first or stays silent too long.</summary>
    public void WaitUntilAnswering(TimeSpan timeout)
    {
        var time = ClientRun.current.time;
        var started = time.GetTimestamp();
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var probe = new Uri($"http://127.0.0.1:{port}/api/init");
        while (true)
        {
            if (_process.HasExited)
            {
                _process.WaitForExit(); // lets the last output lines arrive
                throw new DemoSiteException($"The demo site ended with exit code {_process.ExitCode} before it answered: {string.Join(" | ", _tail)}");
            }
            try
            {
                using var answer = client.Send(new HttpRequestMessage(HttpMethod.Get, probe));
                Log.Info($"[LAUNCHER] Demo site answers on port {port} after {time.GetElapsedTime(started).TotalMilliseconds:0} ms");
                return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                // Not listening yet.
            }
            if (time.GetElapsedTime(started) > timeout)
            {
                throw new DemoSiteException($"The demo site did not answer on port {port} within {timeout.TotalSeconds:0} s");
            }
            BlockingWaits.Pause(TimeSpan.FromMilliseconds(50));
        }
    }

    /// <summary>Asks the site to end (SIGTERM), and ends it and its children when it has not after a grace period.</summary>
    public void Stop()
    {
        if (_stopped)
        {
            return;
        }
        _stopped = true;
        try
        {
            if (_process.HasExited)
            {
                return;
            }
            if (Kill(_process.Id, SigTerm) != 0 || !_process.WaitForExit(_stopGrace))
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(_stopGrace);
            }
            Log.Info("[LAUNCHER] Demo site ended");
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Log.Warning("[LAUNCHER] Ending the demo site failed: " + e.Message);
        }
    }

    public void Dispose()
    {
        Stop();
        _process.Dispose();
    }

    private void OnOutput(string? line, LogSeverity level)
    {
        if (line is null)
        {
            return;
        }
        _tail.Enqueue(line);
        while (_tail.Count > TailLines && _tail.TryDequeue(out _))
        {
        }
        Log.Write(level, "[SITE] " + line);
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
