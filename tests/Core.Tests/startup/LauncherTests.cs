/*
 * Checks the launcher at three levels: option parsing and the local host test as plain calls, the
 * demo site as a child process, and the client as a whole. For the last, RunClient starts the
 * built executable and collects its exit code and output, while the fatal error test calls
 * Launcher.Run inside the test process so that it can pass in a failing window. Tests that write
 * files do so in a temporary folder given as the data directory, and those that start a site take
 * their port from FreePort.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BriskWrapper.App;
using BriskWrapper.TestSupport;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Startup;

/// <summary>The executable's launcher: its options, the demo site it starts in a process of its own, and a missing Chromium.</summary>
[Collection(StartupCollection.Name)]
public sealed class LauncherTests
{
    /// <summary>
    /// The gallery's language may be left out and is then "en", but --data must have a value, and a
    /// following option does not count as one: "--data --gallery" is refused just like a lone
    /// "--data".
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, null, null, null)]
    [InlineData(new[] { "--data", "some/folder" }, "some/folder", null, null, null)]
    [InlineData(new[] { "--chromium", "/opt/chromium/chrome", "--data", "d" }, "d", "/opt/chromium/chrome", null, null)]
    [InlineData(new[] { "--gallery" }, null, null, "en", null)]
    [InlineData(new[] { "--gallery", "cs" }, null, null, "cs", null)]
    [InlineData(new[] { "--data" }, null, null, null, "--data needs a value")]
    [InlineData(new[] { "--data", "--gallery" }, null, null, null, "--data needs a value")]
    [InlineData(new[] { "--port", "80" }, null, null, null, "Unknown option: --port")]
    public void Host_options_are_read_or_refused(string[] args, string? data, string? chromium, string? gallery, string? error)
    {
        // Parse gives either options and a null message, or null options and a message, and the
        // assertions below check both sides.
        var options = HostOptions.Parse(args, out var message);

        message.ShouldBe(error);
        if (error is not null)
        {
            options.ShouldBeNull();
            return;
        }
        options.ShouldNotBeNull();
        // A relative folder is resolved against the current directory during parsing; a missing
        // one stays null, so a default can be chosen later.
        options.dataDirectory.ShouldBe(data is null ? null : Path.GetFullPath(data));
        options.chromiumPath.ShouldBe(chromium);
        options.galleryLanguage.ShouldBe(gallery);
    }

    /// <summary>
    /// The host must be localhost itself or a name ending in ".localhost", in any letter case.
    /// "notlocalhost" fails for want of the dot, and "localhost.example.com" because localhost is
    /// not at its end.
    /// </summary>
    [Theory]
    [InlineData("http://www.briskfield.localhost:5173", true)]
    [InlineData("http://localhost:8080/", true)]
    [InlineData("http://WWW.Briskfield.LOCALHOST:5173", true)]
    [InlineData("https://www.briskfield.localhost:5173", false)] // the demo site speaks plain http
    [InlineData("http://www.briskfield.com", false)]
    [InlineData("http://localhost.example.com", false)]
    [InlineData("http://notlocalhost:5173", false)]
    public void Only_a_local_game_host_gets_a_demo_site(string url, bool local)
    {
        DemoSiteProcess.IsLocalGameHost(new Uri(url)).ShouldBe(local);
    }

    [Fact]
    public async Task A_local_game_url_that_nobody_serves_gets_a_demo_site_until_it_is_stopped()
    {
        using var data = new TempFolder();
        var port = FreePort();
        using var log = new LogCapture();

        // The request below follows without any wait, so this call must return only once the site
        // is answering.
        using var site = DemoSiteProcess.StartIfNeeded($"http://www.briskfield.localhost:{port}", data.path).ShouldNotBeNull();

        using (var client = new HttpClient())
        {
            var init = await client.GetStringAsync($"http://127.0.0.1:{port}/api/init");
            init.ShouldContain("datetime_vop");
        }
        File.Exists(Path.Combine(data.path, "site", BriskWrapper.Site.DemoSite.databaseFileName)).ShouldBeTrue();
        log.Contains("[SITE] Demo site listening on http://127.0.0.1:" + port).ShouldBeTrue();

        site.Stop();

        // Checked right after Stop, which therefore has to wait until the process is gone and the
        // port is closed.
        site.hasExited.ShouldBeTrue();
        DemoSiteProcess.IsListening(port).ShouldBeFalse();
    }

    [Fact]
    public void A_port_that_answers_already_is_used_as_it_is()
    {
        using var data = new TempFolder();
        // This listener never accepts or answers a request, yet the system completes connections
        // to it, so an open port alone is enough for the launcher to leave it as it is.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;

            DemoSiteProcess.StartIfNeeded($"http://www.briskfield.localhost:{port}", data.path).ShouldBeNull();
            // A host that is not local gets no site, whoever serves it. The missing folder below
            // shows that neither call began to set one up.
            DemoSiteProcess.StartIfNeeded("http://www.briskfield.com", data.path).ShouldBeNull();

            Directory.Exists(Path.Combine(data.path, "site")).ShouldBeFalse();
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public void A_site_that_ends_before_answering_is_reported_at_once()
    {
        using var data = new TempFolder();
        var broken = data.File("NotASite.dll");
        // The runtime cannot load a text file as an assembly, so the child process ends almost at
        // once with an error code.
        File.WriteAllText(broken, "not an assembly");
        var clock = Stopwatch.StartNew();

        var failure = Should.Throw<DemoSiteException>(() =>
            DemoSiteProcess.StartIfNeeded($"http://www.briskfield.localhost:{FreePort()}", data.path, broken));

        failure.Message.ShouldContain("ended with exit code");
        // Without a watch on the child's exit, the call would go on trying the port for the full
        // start timeout.
        clock.Elapsed.ShouldBeLessThan(DemoSiteProcess.startTimeout, "an ended site is not waited for");
    }

    [Fact]
    public void Without_chromium_the_client_names_the_package_and_exits_with_1()
    {
        // Chromium is looked for on the start-up worker while the window opens.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // Throws instead of skipping, so a machine without a display cannot pass for a
            // successful run.
            throw new InvalidOperationException("The window tests need an X display (scripts/test.sh starts Xvfb)");
        }
        using var data = new TempFolder();

        var (exitCode, output) = RunClient("--data", data.path, "--chromium", Path.Combine(data.path, "no-such-chromium"));

        exitCode.ShouldBe(Launcher.exitFailure);
        var lines = output.Split('\n').Where(l => l.Contains("Debian package \"chromium\"", StringComparison.Ordinal)).ToList();
        // Exactly one line: the message must neither be missing nor be logged twice. The whole
        // output is shown when this fails.
        lines.Count.ShouldBe(1, output);
        output.ShouldNotContain("[LAUNCHER] Starting the demo site");
        Directory.Exists(Path.Combine(data.path, "logs")).ShouldBeTrue("the log is written in the data directory given");
        File.Exists(Path.Combine(data.path, "logs", "bridge.jsonl")).ShouldBeTrue("the bridge's file is opened before Chromium is looked for");
    }

    [Fact]
    public void A_fatal_error_that_ends_the_window_reaches_the_log_file()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("The window tests need an X display (scripts/test.sh starts Xvfb)");
        }
        using var data = new TempFolder();
        // The launcher runs on this test's own thread and may leave its synchronization context
        // behind; later awaits would then post to a window loop that has ended.
        var previousContext = SynchronizationContext.Current;
        int exitCode;
        try
        {
            exitCode = Launcher.Run(HostOptions.Parse(["--data", data.path], out _)!, _ =>
            {
                // The exception comes from the window's set-up callback. The exitOk below would be
                // returned only if AppHost.Run swallowed it, so exitFailure shows that the error
                // got through to the launcher.
                BriskWrapper.Platform.AppHost.Run("fatal", () => throw new InvalidOperationException("the window could not be set up"));
                return Launcher.exitOk;
            });
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            // The launcher ended its run; the next test gets a new one.
            TestRun.Fresh();
        }

        exitCode.ShouldBe(Launcher.exitFailure);
        var lines = File.ReadAllLines(Path.Combine(data.path, "logs", "client.log"));
        var closed = Array.FindIndex(lines, l => l.EndsWith("Client closed", StringComparison.Ordinal));
        var fatal = Array.FindIndex(lines, l => l.Contains("[LAUNCHER] The client could not start: System.InvalidOperationException: the window could not be set up", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line, and any fatal line found would be greater than
        // that, so the order check below means something only after this one.
        closed.ShouldBeGreaterThanOrEqualTo(0);
        fatal.ShouldBeGreaterThan(closed, "the error that ended the run is in the file, after the window closed");
    }

    [Fact]
    public void An_unknown_option_is_refused_with_the_usage()
    {
        var (exitCode, output) = RunClient("--bogus");

        exitCode.ShouldBe(Launcher.exitUsage);
        output.ShouldContain(HostOptions.usage);
    }

    /// <summary>Runs the client's executable to its end (at most 60 s) and returns its exit code and all it wrote.</summary>
    private static (int exitCode, string output) RunClient(params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost.path)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "briskwrapper.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start).ShouldNotBeNull();
        // Both streams are read from the start, before the wait. If they were read only
        // afterwards, a client that writes a lot would fill a pipe, block on it and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // Takes the child processes along, since the client can have started a demo site or a
            // browser that would outlive it.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The client did not end");
        }
        // All of the standard output comes first, then all of the error output, so positions in
        // the text say nothing about the order in time across the two.
        return (process.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port. The listener is stopped before
    /// returning, because the demo site has to bind the same port itself.
    /// </summary>
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
