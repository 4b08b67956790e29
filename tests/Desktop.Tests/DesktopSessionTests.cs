/*
 * Checks two things about a desktop start: how the command line yields at most one link beside the
 * options, and what happens when the instance socket cannot be created. The second test first
 * shows that SingleInstance.TryListen fails on an overlong path, then runs DesktopSession.Begin
 * over the same data folder and expects a working session that keeps the link for itself.
 */
using BriskWrapper.App;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Desktop;
using BriskWrapper.TestSupport;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Desktop;

/// <summary>The launcher's side of the desktop: the link option and a start that cannot have its socket.</summary>
[Collection(AppHostCollection.Name)]
public sealed class DesktopSessionTests
{
    [Theory]
    [InlineData(new[] { "briskfield://club/training" }, "briskfield://club/training", null, null)]
    [InlineData(new[] { "--data", "d", "briskfield://club/training" }, "briskfield://club/training", "d", null)]
    [InlineData(new[] { "http://www.briskfield.localhost:5173/live/index", "--data", "d" }, "http://www.briskfield.localhost:5173/live/index", "d", null)]
    [InlineData(new[] { "briskfield://a", "briskfield://b" }, null, null, "Unknown option: briskfield://b")] // one link per start
    [InlineData(new[] { "--data" }, null, null, "--data needs a value")]
    public void The_desktop_passes_one_link_beside_the_options(string[] args, string? link, string? data, string? error)
    {
        var options = HostOptions.Parse(args, out var message);

        message.ShouldBe(error);
        if (error is null)
        {
            options.ShouldNotBeNull().link.ShouldBe(link);
            // A relative folder is expected back as a full path: "d" becomes the current directory
            // plus "/d".
            options.dataDirectory.ShouldBe(data is null ? null : Path.GetFullPath(data));
        }
    }

    [Fact]
    public void A_socket_path_too_long_for_a_unix_socket_leaves_no_lock_and_the_client_runs_on_its_own()
    {
        using var root = new TempFolder();
        // Linux limits a Unix socket path to about 108 bytes, so a folder name of 120 characters
        // breaks it wherever the temporary folder lies, yet is still a legal file name.
        var data = Path.Combine(root.path, new string('d', 120));
        Directory.CreateDirectory(data);
        var socket = SingleInstance.SocketPathFor(data, null);
        Should.Throw<ArgumentException>(() => SingleInstance.TryListen(socket, _ => { }));
        File.Exists(socket + ".lock").ShouldBeFalse();

        using var log = new LogCapture();
        var previousRuntime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        // With a runtime folder set, the socket could get a short path there and the failure would
        // not occur. The variable belongs to the whole process, so the finally block puts it back.
        Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", null);
        try
        {
            using var session = DesktopSession.Begin(data, "briskfield://club/training", () => "http://www.briskfield.localhost:5173", out var exit)
                .ShouldNotBeNull();
            exit.ShouldBe(Launcher.exitOk);
            session.inbox.pending.ShouldBe("http://www.briskfield.localhost:5173/club/training");
            log.Contains("[INSTANCE] No socket for later starts", LogSeverity.Warning).ShouldBeTrue();
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", previousRuntime);
        }
    }
}
