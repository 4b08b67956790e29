/*
 * Exercises DesktopNotifications over a session bus that belongs to the test.
 * FakeNotificationService, where a test registers it, receives what is shown and sends clicks
 * back, and Clicks collects what the client reports so that the test can await it. Clicks has to
 * subscribe before the service clicks, because the event does not replay earlier ones. The other
 * tests leave out the service or the bus and expect null and a single log line.
 */
using System.Collections.Concurrent;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Desktop;
using BriskWrapper.TestSupport;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Desktop;

/// <summary>Desktop notifications over a real session bus (a dbus-daemon of the test) with a notification service of the test.</summary>
public sealed class DesktopNotificationsTests : IDisposable
{
    private const string Icon = "/usr/share/briskwrapper/icon.png";
    /// <summary>
    /// A bus for each test case, so a service registered in one test is not found by the test that
    /// needs none.
    /// </summary>
    private readonly SessionBus _bus = new();

    public void Dispose() => _bus.Dispose();

    [Fact]
    public async Task A_notification_reaches_the_service_with_the_game_icon_and_its_click_comes_back_with_the_url()
    {
        using var service = await FakeNotificationService.Register(_bus.address);
        using var notifications = (await DesktopNotifications.ConnectAsync("Briskfield", Icon, _bus.address)).ShouldNotBeNull();
        var clicks = new Clicks(notifications);

        var id = await notifications.ShowAsync("Training done", "Your squad finished its session", "http://www.briskfield.localhost:5173/task/training");

        var shown = await service.Next();
        shown!.id.ShouldBe(id!.Value);
        shown.app.ShouldBe("Briskfield");
        shown.icon.ShouldBe(Icon);
        shown.summary.ShouldBe("Training done");
        shown.body.ShouldBe("Your squad finished its session");
        // The list is flat, each action's key followed by its label, so these two entries are one
        // action.
        shown.actions.ShouldBe([DesktopNotifications.defaultAction, "Open"]);
        shown.hints["desktop-entry"].ShouldBe("briskwrapper");
        shown.hints["image-path"].ShouldBe(Icon);

        service.Click(shown.id);

        (await clicks.Next()).ShouldBe((shown.id, "http://www.briskfield.localhost:5173/task/training"));
    }

    [Fact]
    public async Task Clicks_on_other_clients_notifications_are_not_taken()
    {
        using var service = await FakeNotificationService.Register(_bus.address);
        using var notifications = (await DesktopNotifications.ConnectAsync("Briskfield", Icon, _bus.address)).ShouldNotBeNull();
        var clicks = new Clicks(notifications);
        var mine = (await notifications.ShowAsync("A", "a", null)).ShouldNotBeNull();

        service.Click(mine + 100); // an id this client never showed
        // Sent after the foreign click, so if that one were taken, it would normally be the first
        // to come out of Next.
        service.Click(mine);

        (await clicks.Next()).ShouldBe((mine, (string?)null));
        // Leaves time for a wrongly taken click that arrives late; without the wait the count
        // could be read too early.
        await Task.Delay(300);
        clicks.count.ShouldBe(1);
    }

    [Fact]
    public async Task Without_a_notification_service_showing_logs_one_line_and_goes_on()
    {
        using var log = new LogCapture();
        // Connecting succeeds because the bus itself is there; only showing finds no service. Two
        // attempts must still log just one line.
        using var notifications = (await DesktopNotifications.ConnectAsync("Briskfield", Icon, _bus.address)).ShouldNotBeNull();

        (await notifications.ShowAsync("A", "a", null)).ShouldBeNull();
        (await notifications.ShowAsync("B", "b", null)).ShouldBeNull();

        log.Texts().Count(l => l.StartsWith("[NOTIFICATIONS] No notification service on the session bus", StringComparison.Ordinal)).ShouldBe(1);
    }

    [Theory]
    [InlineData("unix:path=/nonexistent/briskwrapper-test-bus", "[NOTIFICATIONS] The session bus could not be reached")]
    [InlineData("", "[NOTIFICATIONS] No session bus")]
    public async Task Without_a_session_bus_there_are_no_notifications_and_one_line(string address, string line)
    {
        // Opened before connecting, since the expected line is written during ConnectAsync.
        using var log = new LogCapture();

        (await DesktopNotifications.ConnectAsync("Briskfield", Icon, address)).ShouldBeNull();

        log.Texts().Count(l => l.StartsWith(line, StringComparison.Ordinal)).ShouldBe(1);
    }

    /// <summary>The clicks the client reports, awaited without blocking a thread the bus may need.</summary>
    private sealed class Clicks
    {
        private readonly ConcurrentQueue<(uint id, string? url)> _waiting = new();
        /// <summary>
        /// Counts the clicks in the queue that no one has taken yet, so a caller can wait for one
        /// asynchronously.
        /// </summary>
        private readonly SemaphoreSlim _arrived = new(0);
        private int _count;

        public Clicks(DesktopNotifications notifications)
        {
            notifications.clicked += (id, url) =>
            {
                // Raised before the click is handed over, so count already includes any click that
                // Next has returned. Interlocked, because the event may come on another thread
                // than the test's.
                Interlocked.Increment(ref _count);
                // Must come before Release: a waiter woken first could find the queue still empty
                // and fail.
                _waiting.Enqueue((id, url));
                _arrived.Release();
            };
        }

        /// <summary>Every click reported so far.</summary>
        public int count => Volatile.Read(ref _count);

        public async Task<(uint id, string? url)> Next()
        {
            (await _arrived.WaitAsync(TimeSpan.FromSeconds(60))).ShouldBeTrue("no click was reported");
            // Cannot come up empty with the permit just taken, as each permit follows one queued
            // click.
            _waiting.TryDequeue(out var click).ShouldBeTrue();
            return click;
        }
    }
}
