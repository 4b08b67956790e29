/*
 * State behind static accessors must not leak from one client run into the next. Each Case holds a
 * change and a check, and the theory calls TestRun.Fresh before the change and again between the
 * two. The log file gets a test of its own, since its content has to be read back after the run
 * has ended. Dispose starts one more run, so later tests do not inherit what a case changed.
 */
using BriskWrapper.Platform;
using BriskWrapper.Platform.Device;
using BriskWrapper.Platform.Inspector;
using BriskWrapper.TestSupport;
using Microsoft.Extensions.Time.Testing;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

/// <summary>
/// What the platform's class-level accessors hold belongs to the run: each case changes it in one
/// run, starts the next, and finds nothing of the change there.
/// </summary>
[Collection(ClientRunCollection.Name)]
public sealed class ClientRunStateTests : IDisposable
{
    /// <summary>
    /// Does nothing but differ in type from DesktopOpener, which is what the next run's check looks
    /// at.
    /// </summary>
    private sealed class RecordingOpener : IURLOpener
    {
        public bool Open(string url) => true;
    }

    /// <summary>
    /// Static so that it outlives the run whose listener fills it. Nothing clears it, so only one
    /// case may add to it.
    /// </summary>
    private static readonly List<string> _heardByLastRun = [];

    public sealed record Case(string what, Action change, Action checkNextRun)
    {
        /// <summary>
        /// Gives the test runner a readable name for the row.
        /// </summary>
        public override string ToString() => what;
    }

    public static TheoryData<Case> cases => new()
    {
        new Case("the bridge's events, numbering and listeners",
            () =>
            {
                Bridge.emitted += e => _heardByLastRun.Add(e.name);
                Bridge.SdkCall("Probe", "Call");
                Bridge.SdkCall("Probe", "Call");
            },
            () =>
            {
                Bridge.stream.count.ShouldBe(0);
                // Emitted before the list is checked, so a listener that survived would add a
                // third name. The last run made two events, so numbering that carried on would
                // give 3 here, not 1.
                Bridge.Emit(BridgeEventKind.Sdk, "probe", "again").sequence.ShouldBe(1);
                _heardByLastRun.ShouldBe(["sdk call", "sdk call"], "the last run's listener hears none of the next run's events");
            }),
        new Case("the opener",
            () => DesktopOpener.current = new RecordingOpener(),
            () => DesktopOpener.current.ShouldBeOfType<DesktopOpener>()),
        new Case("where the machine's facts are read",
            () =>
            {
                DeviceFacts.machineIdPaths = ["nowhere"];
                DeviceFacts.productNamePath = "nowhere";
            },
            () =>
            {
                DeviceFacts.machineIdPaths.ShouldBe(["/etc/machine-id", "/var/lib/dbus/machine-id"]);
                DeviceFacts.productNamePath.ShouldBe("/sys/class/dmi/id/product_name");
            }),
        new Case("the damaged files' clock",
            () => DamagedFiles.clock = new FakeTimeProvider(),
            () => DamagedFiles.clock.ShouldBeSameAs(ClientRun.current.time)),
    };

    [Theory]
    [MemberData(nameof(cases))]
    public void A_change_in_one_run_is_gone_in_the_next(Case change)
    {
        TestRun.Fresh();
        change.change();
        TestRun.Fresh();
        change.checkNextRun();
    }

    [Fact]
    public void The_log_file_of_a_run_is_closed_with_the_run()
    {
        using var folder = new TempFolder();
        TestRun.Fresh();
        Log.Configure(folder.path);
        // Taken now because filePath is null once the next run starts.
        var file = Log.filePath!;
        Log.Info("[TEST] first run");

        TestRun.Fresh();
        Log.filePath.ShouldBeNull("a new run writes no file until it configures one");
        // Logged with no file configured, so it must not reach the first run's file.
        Log.Info("[TEST] second run");
        var text = File.ReadAllText(file);
        text.ShouldContain("[TEST] first run");
        text.ShouldNotContain("[TEST] second run");
    }

    public void Dispose() => TestRun.Fresh();
}
