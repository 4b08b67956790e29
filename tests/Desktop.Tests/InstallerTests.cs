/*
 * Runs the real install script against a temporary home and inspects what it leaves there. The
 * main test lists the home, installs, checks files, modes, desktop entry and icons, starts the
 * installed launcher, uninstalls and compares the listing with the first one. Run gives each tool
 * and the script the temporary home as HOME, while the build still uses the machine's package
 * cache. The full client start goes through its own process code instead, because it must read the
 * log while the client runs and end it with a signal.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using BriskWrapper.Platform.Desktop;
using BriskWrapper.TestSupport;
using Shouldly;
using Xunit;
using Xunit.Abstractions;

namespace BriskWrapper.Tests.Desktop;

/// <summary>
/// scripts/install.sh into a temporary home: the published client, its launcher, the desktop
/// entry (checked by desktop-file-validate) and the icons, a link handler the desktop finds, an
/// installed client that really runs, and an uninstall that leaves the home as it was.
/// </summary>
public sealed class InstallerTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so both rows of the theory
    /// start from an empty home.
    /// </summary>
    private readonly TempFolder _home = new();

    public InstallerTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _home.Dispose();

    private string Home(string relative) => Path.Combine(_home.path, relative);

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the user's link-handler cache was there already: it stays, without our entry
    public async Task Install_puts_client_launcher_entry_and_icons_in_place_and_uninstall_removes_exactly_them(bool cacheBefore)
    {
        // What the user had before: the uninstall must leave it alone.
        Directory.CreateDirectory(Home(".local/bin"));
        File.WriteAllText(Home(".local/bin/other-tool"), "#!/bin/sh\n");
        Directory.CreateDirectory(Home(".local/share/applications"));
        // This entry declares a link type of its own, so update-desktop-database has something to
        // put in the cache that must still be there after the uninstall.
        File.WriteAllText(Home(".local/share/applications/other.desktop"),
            "[Desktop Entry]\nType=Application\nName=Other\nExec=other-tool %u\nMimeType=x-scheme-handler/other;\n");
        var cache = Home(".local/share/applications/mimeinfo.cache");
        if (cacheBefore)
        {
            (await Run("update-desktop-database", [Home(".local/share/applications")])).exitCode.ShouldBe(0);
            File.Exists(cache).ShouldBeTrue();
        }
        // Taken after the user's own files and the optional cache exist. It holds names, not
        // contents, so it shows added or missing entries but no edits.
        var before = Listing();

        var install = await Script();
        install.exitCode.ShouldBe(0, install.output);

        var lib = Home(".local/lib/briskwrapper");
        var launcher = Home(".local/bin/briskwrapper");
        var entry = Home(".local/share/applications/briskwrapper.desktop");
        IsExecutable(Path.Combine(lib, "briskwrapper")).ShouldBeTrue("the self-contained client");
        // An ELF executable begins with the byte 0x7F and the letters "ELF"; a shell script or a
        // managed assembly begins differently.
        File.ReadAllBytes(Path.Combine(lib, "briskwrapper")).Take(4).ShouldBe("\u007fELF"u8.ToArray(), "compiled to a native executable");
        File.Exists(Path.Combine(lib, "briskwrapper.dll")).ShouldBeFalse("compiled ahead of time: no assemblies to load");
        File.Exists(Path.Combine(lib, "site", "BriskWrapper.Site.dll")).ShouldBeTrue("the demo site goes with it");
        File.Exists(Path.Combine(lib, "resources", "icons", "briskwrapper-256.png")).ShouldBeTrue();
        File.GetUnixFileMode(launcher).ShouldBe(_mode755);
        File.GetUnixFileMode(entry).ShouldBe(_mode644);

        var (validateExit, validateOutput) = await Run("desktop-file-validate", [entry]);
        validateExit.ShouldBe(0, validateOutput);
        var lines = File.ReadAllLines(entry);
        // The entry must name the launcher by its full path, and %u is where the desktop inserts
        // the clicked link.
        lines.ShouldContain("Exec=" + launcher + " %u");
        lines.ShouldContain("Icon=briskwrapper");
        lines.ShouldContain("MimeType=x-scheme-handler/briskfield;");
        // Splitting at '=' and ';' compares whole categories: "Categories=Game;Network;" gives
        // "Categories", "Game", "Network" and an empty part. Single also fails when the key is
        // missing or appears twice.
        lines.Single(l => l.StartsWith("Categories=", StringComparison.Ordinal)).Split('=', ';').ShouldContain("Game");

        foreach (var size in new[] { 48, 128, 256 })
        {
            var icon = Home($".local/share/icons/hicolor/{size}x{size}/apps/briskwrapper.png");
            PngSize(icon).ShouldBe((size, size));
            File.GetUnixFileMode(icon).ShouldBe(_mode644);
        }
        File.ReadAllText(Home(".local/share/icons/hicolor/scalable/apps/briskwrapper.svg")).ShouldContain("<svg");

        // Asks the desktop's own lookup rather than reading the entry again, so this also fails if
        // the entry is valid but not registered for the scheme.
        var (_, handler) = await Run("xdg-mime", ["query", "default", "x-scheme-handler/briskfield"]);
        handler.Trim().ShouldBe("briskwrapper.desktop", "the desktop finds the link handler");

        await The_installed_launcher_hands_a_link_to_a_running_client(launcher);
        if (!cacheBefore)
        {
            await The_installed_client_opens_its_first_screen_and_browser_without_an_error(launcher);
        }

        var uninstall = await Script("--uninstall");
        uninstall.exitCode.ShouldBe(0, uninstall.output);
        // In the row without an earlier cache this also demands that the mimeinfo.cache made by
        // the install is gone.
        Listing().ShouldBe(before);
        if (cacheBefore)
        {
            // The listing cannot show a stale line inside a file that was there before, so the
            // cache's text is checked: our entry out, the user's entry still in.
            File.ReadAllText(cache).ShouldNotContain("briskwrapper");
            File.ReadAllText(cache).ShouldContain("other.desktop");
        }
    }

    [Fact]
    public async Task Uninstall_without_an_install_says_so_and_touches_nothing()
    {
        File.WriteAllText(Home("keep.txt"), "mine");
        var before = Listing();

        var (exitCode, output) = await Script("--uninstall");

        exitCode.ShouldNotBe(0);
        output.ShouldContain("not installed");
        Listing().ShouldBe(before);
    }

    /// <summary>
    /// The installed client is the trimmed, natively compiled build, whose code paths the JIT-run
    /// tests do not take: what it reads or writes by a path the trimmer cut (a JSON description,
    /// a template, a member read by reflection) logs an error, so a first start to the terms
    /// screen with the browser started must log none, and a SIGTERM must end it cleanly.
    /// </summary>
    private async Task The_installed_client_opens_its_first_screen_and_browser_without_an_error(string launcher)
    {
        // A missing display fails the test instead of skipping it, so a run without one cannot
        // pass unnoticed.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("The installed client's start needs an X display (scripts/test.sh starts Xvfb)");
        }
        using var data = new TempFolder();
        // A home of its own: the browser keeps its crash-report folder there, which the
        // uninstall's comparison of the install home must not see.
        using var home = new TempFolder();
        // Nothing was listening on this port when it was picked, so the client starts without a
        // game site behind its address.
        var port = FreePort();
        var start = new ProcessStartInfo(launcher) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "--data", data.path, "--game-url", $"http://www.briskfield.localhost:{port}" })
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["HOME"] = home.path;
        using var process = Process.Start(start).ShouldNotBeNull();
        // Standard output and standard error are read by separate callbacks that may run at the
        // same time, hence a thread-safe collection for both. A null Data marks the end of a
        // stream and is not a line.
        var lines = new BlockingCollection<string>();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) { lines.Add(e.Data); } };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lines.Add(e.Data); } };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var seen = new List<string>();
        // Fragments still to be seen; the loop below strikes them off in whatever order they are
        // logged.
        var awaited = new List<string> { "Splash screen shown", "TOS consent not found", "[WEBVIEW] Browser ready" };
        try
        {
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            // The wait shrinks as the 60 seconds run out. After the deadline it is zero, which
            // still takes lines already queued and ends the loop when there are none.
            while (awaited.Count > 0 && lines.TryTake(out var line, until - DateTime.UtcNow > TimeSpan.Zero ? until - DateTime.UtcNow : TimeSpan.Zero))
            {
                seen.Add(line);
                // Removes each fragment that occurs in this line, so one line may satisfy several.
                awaited.RemoveAll(line.Contains);
            }
            awaited.ShouldBeEmpty("lines not logged within 60 s; the client logged:\n" + string.Join("\n", seen));
            // The splash ends and the terms screen comes up.
            await Task.Delay(TimeSpan.FromSeconds(4));
            // Process.Kill would send SIGKILL on Linux, which gives the client no chance to close.
            // SIGTERM lets it shut down, which the exit code and "Client closed" prove below.
            Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
            // If the client ignores the signal for 30 seconds, the wait throws and the finally
            // block kills it together with its child processes.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await process.WaitForExitAsync(timeout.Token);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
        // The overload without a time limit also waits until both redirected streams have been
        // read to their end, so the lines gathered next include the last ones logged.
        process.WaitForExit();
        // Adds what was logged after the awaited fragments, during the terms screen and the
        // shutdown. Without it the error check would cover the start alone.
        seen.AddRange(lines);
        _output.WriteLine(string.Join("\n", seen));
        // The spaces around ERR match it as a separate word, not as part of a longer one.
        seen.Where(l => l.Contains(" ERR ", StringComparison.Ordinal)).ShouldBeEmpty();
        process.ExitCode.ShouldBe(0, string.Join("\n", seen));
        seen.ShouldContain(l => l.Contains("Client closed", StringComparison.Ordinal));
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port. The listener is stopped again so that the
        // number is all that remains.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private async Task The_installed_launcher_hands_a_link_to_a_running_client(string launcher)
    {
        using var data = new TempFolder();
        var received = new BlockingCollection<string?>();
        // The test itself plays the running client. Run removes XDG_RUNTIME_DIR from the
        // launcher's environment, so the path must be built here with null as well; otherwise the
        // two sides would use different sockets.
        using var running = SingleInstance.TryListen(SingleInstance.SocketPathFor(data.path, null), received.Add).ShouldNotBeNull();

        var (exitCode, output) = await Run(launcher, ["--data", data.path, "briskfield://club/training"]);

        exitCode.ShouldBe(0, output);
        received.TryTake(out var link, TimeSpan.FromSeconds(60)).ShouldBeTrue();
        link.ShouldBe("briskfield://club/training");
    }

    /// <summary>
    /// Mode 0644. It must stay declared above _mode755, because static fields are initialised in
    /// textual order and the second is built from the first.
    /// </summary>
    private static readonly UnixFileMode _mode644 = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private static readonly UnixFileMode _mode755 = _mode644 | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    private static bool IsExecutable(string path) => File.Exists(path) && File.GetUnixFileMode(path).HasFlag(UnixFileMode.UserExecute);

    /// <summary>Width and height from a PNG's header chunk.</summary>
    private static (int, int) PngSize(string path)
    {
        // A PNG opens with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // type, so the width starts at byte 16 and the height at byte 20. Both are big-endian: 00
        // 00 01 00 is 256.
        var header = File.ReadAllBytes(path).AsSpan(16, 8);
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[..4]), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[4..]));
    }

    /// <summary>Every file and folder of the home, except the .NET and NuGet caches the build itself keeps there.</summary>
    private List<string> Listing() => Directory.EnumerateFileSystemEntries(_home.path, "*", SearchOption.AllDirectories)
        .Select(p => Path.GetRelativePath(_home.path, p))
        .Where(p => !p.StartsWith(".dotnet", StringComparison.Ordinal) && !p.StartsWith(".nuget", StringComparison.Ordinal)
            && !p.StartsWith(Path.Combine(".local", "share", "NuGet"), StringComparison.Ordinal))
        .Where(p => p is not ".local" and not ".local/share") // made by the build's caches as well
        .Order(StringComparer.Ordinal)
        .ToList();

    /// <summary>
    /// Ten minutes instead of the usual one, since an install includes building the client.
    /// </summary>
    private Task<(int exitCode, string output)> Script(params string[] args) =>
        Run("bash", [Path.Combine(RepoRoot(), "scripts", "install.sh"), .. args], timeoutSeconds: 600);

    /// <summary>Runs a program with the temporary home; the build keeps using the machine's package cache.</summary>
    private async Task<(int exitCode, string output)> Run(string program, IEnumerable<string> args, int timeoutSeconds = 60)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        // Read from the test's own process, whose HOME is unchanged; the new HOME below applies to
        // the child alone.
        var realHome = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // An empty variable counts as unset, and the package folder under the real home is used.
        start.Environment["NUGET_PACKAGES"] = Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } packages ? packages : Path.Combine(realHome, ".nuget", "packages");
        start.Environment["DOTNET_CLI_HOME"] = realHome;
        start.Environment["HOME"] = _home.path;
        // These variables take precedence over folders derived from HOME. Left in place, they
        // could lead the script and the desktop tools to the real user's folders.
        start.Environment.Remove("XDG_DATA_HOME");
        start.Environment.Remove("XDG_CONFIG_HOME");
        start.Environment.Remove("XDG_DATA_DIRS");
        start.Environment.Remove("XDG_RUNTIME_DIR");
        using var process = Process.Start(start).ShouldNotBeNull();
        // Both reads start before the wait. A child that fills a pipe nobody reads would block and
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        await process.WaitForExitAsync(timeout.Token);
        // Standard error follows the whole of standard output, so the text does not show how the
        // two were interleaved.
        var text = await output + await error;
        _output.WriteLine(program + ": " + text);
        return (process.ExitCode, text);
    }

    private static string RepoRoot()
    {
        // Climbs from the test's build output until a folder holds the solution file, so the
        // script is found whatever the build configuration or current directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "BriskWrapper.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }
}
