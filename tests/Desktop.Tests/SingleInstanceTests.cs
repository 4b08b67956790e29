/*
 * Tests the rule of one running client per data folder, with the test process as the running
 * client and real client processes as later starts. A client first claims a lock file and then
 * listens on a socket; TryListen does both at once, while TryClaim and Listen split the steps so
 * that the time between them can be tested. Links handed over arrive through the callback in
 * _received. The test and the started client must derive the same socket path, so both use the
 * same data and runtime folders.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using BriskWrapper.Platform.Desktop;
using BriskWrapper.TestSupport;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Desktop;

/// <summary>One client per data folder: later starts (real client processes) hand their link over and exit.</summary>
public sealed class SingleInstanceTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly TempFolder _runtime = new();
    private readonly BlockingCollection<string?> _received = new();

    public SingleInstanceTests()
    {
        // Mode 0700, access for the owner alone, as the XDG specification asks of a runtime
        // folder.
        File.SetUnixFileMode(_runtime.path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public void Dispose()
    {
        _data.Dispose();
        _runtime.Dispose();
        _received.Dispose();
    }

    private string socketPath => SingleInstance.SocketPathFor(_data.path, _runtime.path);

    /// <summary>
    /// Must name the same runtime folder as socketPath; otherwise the started client would look for
    /// its socket elsewhere and not find the running one.
    /// </summary>
    private Dictionary<string, string?> environment => new()
    {
        ["XDG_RUNTIME_DIR"] = _runtime.path,
        ["DISPLAY"] = null,
    };

    [Theory]
    [InlineData("briskfield://club/training")]
    [InlineData(null)]
    public async Task A_second_start_hands_its_link_to_the_running_client_and_exits_0(string? link)
    {
        using var running = SingleInstance.TryListen(socketPath, _received.Add).ShouldNotBeNull();
        // The running client's bridge events: a start that hands over leaves its file alone.
        var bridgeLog = Path.Combine(_data.path, "logs", "bridge.jsonl");
        Directory.CreateDirectory(Path.GetDirectoryName(bridgeLog)!);
        // A known line put in place beforehand, so that truncating, replacing or appending to the
        // file would all show in the comparison at the end.
        File.WriteAllText(bridgeLog, "{\"event\":\"of the running client\"}\n");

        var args = new List<string> { "--data", _data.path };
        if (link is not null)
        {
            args.Add(link);
        }
        var (exitCode, output) = await ClientProcess.Run(args, environment);

        exitCode.ShouldBe(0, output);
        // A start without a link still delivers an item, whose value is null. TryTake therefore
        // tells "handed over nothing" apart from "did not call at all".
        _received.TryTake(out var handed, TimeSpan.FromSeconds(60)).ShouldBeTrue();
        handed.ShouldBe(link);
        output.ShouldContain("[INSTANCE] The client already runs for " + _data.path);
        File.ReadAllText(bridgeLog).ShouldBe("{\"event\":\"of the running client\"}\n");
    }

    [Fact]
    public void The_socket_is_in_the_runtime_folder_or_else_the_data_folder_and_only_its_user_may_use_it()
    {
        using (var running = SingleInstance.TryListen(socketPath, _received.Add).ShouldNotBeNull())
        {
            Path.GetDirectoryName(running.socketPath).ShouldBe(_runtime.path);
            File.GetUnixFileMode(running.socketPath).ShouldBe(UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.GetUnixFileMode(running.lockPath).ShouldBe(UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        // Three cases fall back to the data folder: no runtime folder, a relative one, and one
        // that does not exist.
        SingleInstance.SocketPathFor(_data.path, null).ShouldBe(Path.Combine(_data.path, "instance.sock"));
        SingleInstance.SocketPathFor(_data.path, "relative/run").ShouldBe(Path.Combine(_data.path, "instance.sock"));
        SingleInstance.SocketPathFor(_data.path, Path.Combine(_runtime.path, "missing")).ShouldBe(Path.Combine(_data.path, "instance.sock"));
    }

    [Fact]
    public void While_one_client_runs_no_other_listens_and_after_it_the_socket_and_lock_are_gone()
    {
        var first = SingleInstance.TryListen(socketPath, _received.Add).ShouldNotBeNull();

        // The refusal is a null result, not an exception, and it holds even for a second attempt
        // from the same process.
        SingleInstance.TryListen(socketPath, _received.Add).ShouldBeNull();

        first.Dispose();
        File.Exists(first.socketPath).ShouldBeFalse();
        File.Exists(first.lockPath).ShouldBeFalse();
        using var next = SingleInstance.TryListen(socketPath, _received.Add).ShouldNotBeNull();
    }

    [Fact]
    public async Task A_start_that_finds_only_the_lock_taken_waits_for_the_socket_and_hands_over_without_a_window()
    {
        // The running client has claimed its data folder and opens its socket only while its window opens.
        var claim = SingleInstance.TryClaim(socketPath).ShouldNotBeNull();
        // At this point the lock exists but the socket does not, which is the state a later start
        // meets while the first client is still opening.
        SingleInstance.TryClaim(socketPath).ShouldBeNull("the lock alone makes this start the instance");
        File.Exists(socketPath).ShouldBeFalse();

        // Not awaited yet: the process can finish its handover only after Listen below has opened
        // the socket.
        var later = ClientProcess.Run(["--data", _data.path, "briskfield://club/training"], environment);
        // A second gives the process time to start and, if it did not wait for the socket, to
        // finish wrongly.
        await Task.Delay(TimeSpan.FromSeconds(1));
        later.IsCompleted.ShouldBeFalse("the later start waits for the socket");
        // Turns the existing claim into a listening instance, so the lock is not released and
        // retaken in between.
        using var running = SingleInstance.Listen(claim, _received.Add);

        var (exitCode, output) = await later;
        exitCode.ShouldBe(0, output);
        _received.TryTake(out var handed, TimeSpan.FromSeconds(60)).ShouldBeTrue();
        handed.ShouldBe("briskfield://club/training");
        // A window line in the output would mean that the later start opened its own window before
        // handing over.
        output.ShouldNotContain("[WINDOW]");
    }

    [Fact]
    public void A_claim_given_up_before_listening_leaves_no_lock_and_the_next_start_is_the_instance()
    {
        var claim = SingleInstance.TryClaim(socketPath).ShouldNotBeNull();

        claim.Dispose();

        File.Exists(socketPath + ".lock").ShouldBeFalse();
        using var next = SingleInstance.TryListen(socketPath, _received.Add).ShouldNotBeNull();
        // A disposed claim cannot be used to listen: its lock is gone, and here another instance
        // already holds a new one.
        Should.Throw<InvalidOperationException>(() => SingleInstance.Listen(claim, _received.Add));
    }

    [Fact]
    public async Task A_socket_left_by_a_crashed_client_is_taken_over()
    {
        // A socket file nobody listens on, as a killed client leaves it. .NET removes the file of a
        // socket it bound when the socket closes, so the file is moved to its place first.
        using (var dead = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            dead.Bind(new UnixDomainSocketEndPoint(socketPath + ".old"));
            File.Move(socketPath + ".old", socketPath);
        }
        // Confirms the setup: the moved file outlived the closed socket. No lock file was made, so
        // the dead socket is the one leftover to deal with.
        File.Exists(socketPath).ShouldBeTrue();
        using var log = new LogCapture();

        using var running = SingleInstance.TryListen(socketPath, _received.Add).ShouldNotBeNull();

        log.Contains("[INSTANCE] Taking over the socket left by an earlier client").ShouldBeTrue();
        // A real handover proves that the replaced socket works, which the log line alone would
        // not.
        var (exitCode, output) = await ClientProcess.Run(["--data", _data.path, "briskfield://live/index"], environment);
        exitCode.ShouldBe(0, output);
        _received.TryTake(out var handed, TimeSpan.FromSeconds(60)).ShouldBeTrue();
        handed.ShouldBe("briskfield://live/index");
    }

    [Fact]
    public async Task Two_data_folders_are_two_independent_clients()
    {
        using var other = new TempFolder();
        var toOther = new BlockingCollection<string?>();
        using var first = SingleInstance.TryListen(socketPath, _received.Add).ShouldNotBeNull();
        // Both share one runtime folder, so the socket's path there has to differ by data folder.
        using var second = SingleInstance.TryListen(SingleInstance.SocketPathFor(other.path, _runtime.path), toOther.Add).ShouldNotBeNull();

        second.socketPath.ShouldNotBe(first.socketPath);
        var (exitCode, output) = await ClientProcess.Run(["--data", other.path, "briskfield://club/training"], environment);

        exitCode.ShouldBe(0, output);
        toOther.TryTake(out var handed, TimeSpan.FromSeconds(60)).ShouldBeTrue();
        handed.ShouldBe("briskfield://club/training");
        // Checked after the other client has received its link, so a link sent to the wrong
        // instance or to both would be noticed.
        _received.Count.ShouldBe(0);
    }

    [Fact]
    public void A_peer_that_sends_more_than_the_limit_gets_no_answer_and_hands_nothing_over()
    {
        using var running = SingleInstance.TryListen(socketPath, _received.Add).ShouldNotBeNull();
        // With the time limit, a listener that keeps the connection open makes Receive fail with
        // an error the catch below does not accept, instead of hanging the test.
        using var peer = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) { ReceiveTimeout = 5000 };
        peer.Connect(new UnixDomainSocketEndPoint(socketPath));

        // 'x' is one byte in UTF-8, so the message is exactly 100 bytes over the limit.
        peer.Send(Encoding.UTF8.GetBytes(new string('x', SingleInstance.maxMessageBytes + 100)));
        // Ends the sending side while the receiving side stays open for a possible answer.
        peer.Shutdown(SocketShutdown.Send);

        // Closed without the acknowledgement: an end of stream, or a reset for the bytes left unread.
        var answer = new byte[16];
        var read = 0;
        try
        {
            read = peer.Receive(answer);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
        }
        // A reset leaves read at its initial 0, the same value an end of stream gives, so one
        // check covers both endings.
        read.ShouldBe(0);
        // The callback could run after the connection has closed, so the test waits a short while
        // before it concludes that nothing was handed over.
        _received.TryTake(out _, TimeSpan.FromMilliseconds(300)).ShouldBeFalse();
    }
}
