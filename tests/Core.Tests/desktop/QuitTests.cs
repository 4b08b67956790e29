/*
 * Starts the built client as a separate process and checks what remains after it ends, either by
 * quitting or because no display can be reached. InitializeAsync picks a port, copies the client
 * with that port in its settings, and signs up a guest on a temporary site that shares the
 * client's database folder. Each test then starts the client through StartClient, follows its
 * output in a queue, and inspects processes through /proc, the port and the files. The temporary
 * site must be stopped before the client starts, because both use the same port.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BriskWrapper.App;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Desktop;
using BriskWrapper.Platform.Sdk.Attribution;
using BriskWrapper.Platform.Sdk.Firebase;
using BriskWrapper.Platform.Sdk.Messaging;
using BriskWrapper.Site;
using BriskWrapper.Tests.Startup;
using BriskWrapper.TestSupport;
using BriskWrapperCore;
using Modules;
using Shouldly;
using Xunit;
using Xunit.Abstractions;

namespace BriskWrapper.Tests.Desktop;

/// <summary>
/// The real client, as a process of its own in its window under Xvfb, signed in and showing the
/// game page in the real browser with the demo site it started itself: quitting it by SIGTERM or by
/// the second back key ends the browser, the demo site and the socket, and leaves no temporary file.
/// </summary>
[Collection(StartupCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class QuitTests : IAsyncLifetime
{
    private readonly ITestOutputHelper _output;
    /// <summary>
    /// Three separate folders: the client's data, the copied program, and the runtime folder that
    /// holds the instance socket. Keeping them apart lets the leftover checks scan the data folder
    /// alone.
    /// </summary>
    private readonly TempFolder _data = new();
    private readonly TempFolder _client = new();
    private readonly TempFolder _runtime = new();
    private int _port;

    public QuitTests(ITestOutputHelper output) => _output = output;

    private string gameURL => $"http://www.briskfield.localhost:{_port}";

    public async Task InitializeAsync()
    {
        // Chosen first, since the copied settings, the temporary site and gameURL all use it.
        _port = FreePort();
        CopyClient();
        // A guest signed up on the site the client will start itself: same port, same database folder.
        var site = new SiteFixture
        {
            configure = options =>
            {
                options.port = _port;
                options.dataFolder = Path.Combine(_data.path, "site");
            },
        };
        await site.InitializeAsync();
        try
        {
            // The sign-up runs inside the test process, so its state is pointed at the client's
            // data folder; the started client then finds the guest there.
            TestRun.Fresh(_data.path);
            SettingsStore.Set("URLSettings", new URLSettings { releasePrefix = "http://www", domain = $"briskfield.localhost:{_port}" });
            await GuestDevice.SignUp();
        }
        finally
        {
            // Runs even when the sign-up fails, so later tests do not inherit this folder or URL,
            // and the port is released for the client's own site.
            TestRun.Fresh();
            SettingsStore.Forget("URLSettings");
            await site.DisposeAsync();
        }
    }

    public Task DisposeAsync()
    {
        _data.Dispose();
        _client.Dispose();
        _runtime.Dispose();
        return Task.CompletedTask;
    }

    [Theory]
    [InlineData("SIGTERM")]
    [InlineData("second back key")]
    public async Task Quitting_ends_the_browser_the_demo_site_and_the_socket_and_leaves_no_temporary_file(string how)
    {
        var lines = new ConcurrentQueue<string>();
        using var client = StartClient(lines);
        try
        {
            // Quitting is tested only once the page is shown, when browser, site and socket all
            // exist.
            await WaitForLine(lines, GamePageProbe.shownLine, 90);
            // Takes the number between "(pid " and the next comma: "(pid 4321, ..." gives 4321.
            var sitePid = int.Parse(lines.First(l => l.Contains("[LAUNCHER] Starting the demo site on port", StringComparison.Ordinal))
                .Split("(pid ")[1].Split(',')[0]);
            // Listed before quitting, because orphaned processes get another parent once the
            // client is gone and could no longer be found from its id.
            var children = Descendants(client.Id);
            children.ShouldContain(sitePid);
            children.Count.ShouldBeGreaterThan(1, "the browser runs beside the demo site");
            var socket = SingleInstance.SocketPathFor(_data.path, _runtime.path);
            // The link target is read now, as the profile holding the link is deleted on exit.
            // Single demands exactly one run folder with such a link.
            File.Exists(socket).ShouldBeTrue();
            // The browser's own temporary folder (its singleton socket), which its profile links to.
            var singleton = Directory.GetDirectories(Path.Combine(_data.path, "webview"), "run-*")
                .Select(run => new FileInfo(Path.Combine(run, "profile", "SingletonSocket")).LinkTarget)
                .Single(target => target is not null)!;
            Directory.Exists(Path.GetDirectoryName(singleton)).ShouldBeTrue();

            if (how == "SIGTERM")
            {
                Process.Start("kill", ["-TERM", client.Id.ToString()])!.WaitForExit();
            }
            else
            {
                await SecondBackKey();
            }

            // A client that hangs on quitting ends the wait with a cancellation after 30 seconds.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await client.WaitForExitAsync(timeout.Token);
            client.ExitCode.ShouldBe(0);
            // The browser's helpers end on their own once its main process is gone: a moment is allowed.
            var left = children;
            // Checks up to 50 times with 100 ms between, so about five seconds; left holds the
            // processes still alive at the latest check.
            for (var i = 0; i < 50 && (left = children.Where(IsRunning).ToList()).Count > 0; i++)
            {
                await Task.Delay(100);
            }
            // Mapped to command lines so that a failure names the surviving processes.
            left.Select(CommandLine).ShouldBeEmpty("processes of the client are still running");
            IsListening(_port).ShouldBeFalse("the demo site has ended");
            File.Exists(socket).ShouldBeFalse();
            File.Exists(socket + ".lock").ShouldBeFalse();
            File.Exists(Path.Combine(_data.path, WindowPlacement.fileName)).ShouldBeTrue("the window's placement is kept for the next start");
            // Searches the whole data folder, so leftovers of the demo site in its "site"
            // subfolder count too.
            Directory.EnumerateFiles(_data.path, "*", SearchOption.AllDirectories)
                .Where(f => f.EndsWith(".tmp", StringComparison.Ordinal) || f.EndsWith(".sock", StringComparison.Ordinal) || f.EndsWith(".lock", StringComparison.Ordinal))
                .ShouldBeEmpty();
            Directory.EnumerateFileSystemEntries(Path.Combine(_data.path, "webview")).ShouldBeEmpty("the browser's run folder is removed");
            Directory.Exists(Path.GetDirectoryName(singleton)).ShouldBeFalse("the browser's temporary folder is removed");
            lines.ShouldContain(l => l.Contains("Client closed", StringComparison.Ordinal));
        }
        finally
        {
            // After a failed assertion the client may still run; the whole tree is killed so that
            // browser and site do not outlive the test. The log is written out either way.
            if (!client.HasExited)
            {
                client.Kill(entireProcessTree: true);
            }
            foreach (var line in lines)
            {
                _output.WriteLine(line);
            }
        }
    }

    /// <summary>The back key twice on the home page: the exit hint, then quitting. Sent to the window as a person would.</summary>
    private static async Task SecondBackKey()
    {
        // With --sync the search waits until a window matches, and the anchored pattern excludes
        // titles that merely contain the name.
        var search = Process.Start(new ProcessStartInfo("xdotool", ["search", "--sync", "--name", "^Briskfield$"]) { RedirectStandardOutput = true })!;
        // The tool prints one window id per line; the first is used.
        var window = (await search.StandardOutput.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        await search.WaitForExitAsync();
        // The key commands below name no window, so they go to whichever has the input focus; the
        // pointer is placed inside the client's window beforehand.
        await Xdotool("mousemove", "--window", window, "200", "300");
        await Task.Delay(500);
        await Xdotool("key", "Escape");
        // Keeps the two presses apart, so that the first is handled as its own key before the
        // second arrives.
        await Task.Delay(400);
        await Xdotool("key", "Escape");
    }

    private static async Task Xdotool(params string[] args)
    {
        using var process = Process.Start("xdotool", args)!;
        await process.WaitForExitAsync();
    }

    [Fact]
    public async Task Without_a_display_to_reach_the_client_says_so_and_ends_with_its_demo_site()
    {
        var lines = new ConcurrentQueue<string>();
        // Display :999 is expected not to exist, so opening the window has to fail.
        using var client = StartClient(lines, display: ":999");
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await client.WaitForExitAsync(timeout.Token);
            client.ExitCode.ShouldBe(1, "a failed start, not a crash");
            lines.ShouldContain(l => l.Contains("The window could not be opened: the display \":999\" cannot be reached", StringComparison.Ordinal));
            // The demo site must be gone even though the client never got as far as a window.
            IsListening(_port).ShouldBeFalse("the demo site has ended");
        }
        finally
        {
            if (!client.HasExited)
            {
                client.Kill(entireProcessTree: true);
            }
        }
    }

    /// <summary>
    /// Starts the copied client and collects its output in lines. Without a display argument the
    /// client inherits the one of the test process.
    /// </summary>
    private Process StartClient(ConcurrentQueue<string> lines, string? display = null)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(_client.path, "briskwrapper.dll"));
        start.ArgumentList.Add("--data");
        start.ArgumentList.Add(_data.path);
        // A private runtime folder gives this client its own socket, apart from any other running
        // instance.
        start.Environment["XDG_RUNTIME_DIR"] = _runtime.path;
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = null;
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }
        var process = Process.Start(start)!;
        // Output arrives on background threads, hence the concurrent queue; a null marks the end
        // of the stream and is not a line.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) { lines.Enqueue(e.Data); } };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lines.Enqueue("stderr: " + e.Data); } };
        // Both streams are read continuously, since a full pipe would block the client.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Polls every 100 ms and searches all lines so far, so a line logged before the call counts as
    /// well.
    /// </summary>
    private static async Task WaitForLine(ConcurrentQueue<string> lines, string fragment, int seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!lines.Any(l => l.Contains(fragment, StringComparison.Ordinal)))
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException("The client did not log \"" + fragment + "\" within " + seconds + " s");
            }
            await Task.Delay(100);
        }
    }

    /// <summary>The client as built, in a folder of its own whose URL settings name this test's port.</summary>
    private void CopyClient()
    {
        var source = AppContext.BaseDirectory;
        // Folders come first because File.Copy does not create them.
        foreach (var dir in Directory.EnumerateDirectories(source, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(_client.path, Path.GetRelativePath(source, dir)));
        }
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(_client.path, Path.GetRelativePath(source, file)));
        }
        // Changes the copy and leaves the build output as it is: with port 40123, "localhost:5173"
        // becomes "localhost:40123".
        var settings = Path.Combine(_client.path, "resources", "settings", "URLSettings.json");
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("localhost:5173", "localhost:" + _port, StringComparison.Ordinal));
    }

    /// <summary>Every process under <paramref name="root"/>, from the parent ids in /proc.</summary>
    private static List<int> Descendants(int root)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (int.TryParse(Path.GetFileName(dir), out var pid))
            {
                try
                {
                    // A process can end between the listing and this read; it is then skipped.
                    var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    // The program name in parentheses may itself hold spaces or parentheses, so
                    // parsing starts after the last one: "812 (my app) S 700 ..." leaves "S 700
                    // ...", whose second field is the parent id 700.
                    parents[pid] = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1]);
                }
                catch (IOException)
                {
                }
            }
        }
        // Walks the tree breadth first from root; root itself is not in the result.
        var found = new List<int>();
        var queue = new Queue<int>([root]);
        while (queue.TryDequeue(out var parent))
        {
            foreach (var (pid, ppid) in parents)
            {
                if (ppid == parent)
                {
                    found.Add(pid);
                    queue.Enqueue(pid);
                }
            }
        }
        return found;
    }

    /// <summary>Alive and not a zombie waiting for its parent.</summary>
    private static bool IsRunning(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The state letter stands two characters after the last closing parenthesis.
            return stat[(stat.LastIndexOf(')') + 2)] != 'Z';
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static string CommandLine(int pid)
    {
        try
        {
            // The kernel separates the arguments with NUL characters, which would be unreadable in
            // a failure message.
            return pid + ": " + File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' ');
        }
        catch (IOException)
        {
            return pid + ": (gone)";
        }
    }

    /// <summary>
    /// Port 0 lets the system choose a free port; the listener is closed on return so that the site
    /// can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Tries a real connection on the loopback address; a refused one counts as not listening.
    /// </summary>
    private static bool IsListening(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

}
