/*
 * Exercises InspectorView without a window: Emit puts events into a stream, Refresh brings them
 * into the view, and the tests read the rows, the selection and the scroll position. Toggle and
 * Resume change the shown rows at once, without another Refresh. Fit takes the number of visible
 * rows and settles which row comes first.
 */
using BriskWrapper.Platform.Inspector;
using BriskWrapper.Platform.UI.Inspector;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Inspector;

/// <summary>The inspector's list apart from its drawing: filter by kind, pause, clear, follow the newest event, select one.</summary>
public sealed class InspectorViewTests
{
    /// <summary>
    /// Room for 100 events, well above the 32 that the longest test emits, so nothing is pushed out
    /// and the row numbers stay predictable.
    /// </summary>
    private readonly BridgeEventStream _stream = new(capacity: 100);
    private long _sequence;

    /// <summary>
    /// Numbers the events from 1 upwards, in the order in which they are emitted.
    /// </summary>
    private void Emit(BridgeEventKind kind, string summary) =>
        _stream.Add(new BridgeEvent(++_sequence, DateTimeOffset.UnixEpoch, kind, "e", summary, []));

    [Fact]
    public void The_filter_lets_through_only_the_chosen_kinds_and_applies_to_events_held_and_to_come()
    {
        var view = new InspectorView(_stream);
        Emit(BridgeEventKind.Page, "p1");
        Emit(BridgeEventKind.Api, "a1");
        view.Refresh();

        // A new view shows the kinds used here, so the first toggle hides pages and the second
        // brings them back.
        view.Toggle(BridgeEventKind.Page);
        Emit(BridgeEventKind.Page, "p2");
        Emit(BridgeEventKind.Route, "r1");
        view.Refresh();

        view.shown.Select(e => e.summary).ShouldBe(["a1", "r1"]);
        // The two hidden page events still count as held, which is why they can return in their
        // old places.
        view.heldCount.ShouldBe(4);
        view.Toggle(BridgeEventKind.Page);
        view.shown.Select(e => e.summary).ShouldBe(["p1", "a1", "p2", "r1"]);
    }

    [Fact]
    public void A_paused_list_stays_as_it_is_and_catches_up_on_resume_and_clear_empties_it()
    {
        var view = new InspectorView(_stream);
        Emit(BridgeEventKind.Hook, "h1");
        view.Refresh();
        view.Pause();
        Emit(BridgeEventKind.Hook, "h2");
        // A refresh during the pause must not bring in h2.
        view.Refresh();

        view.shown.Select(e => e.summary).ShouldBe(["h1"]);
        view.Resume();
        view.shown.Select(e => e.summary).ShouldBe(["h1", "h2"]);

        // Row 1 is h2; it is selected so that Clear has a selection to drop.
        view.Select(1);
        view.Clear();
        Emit(BridgeEventKind.Hook, "h3");
        view.Refresh();
        (view.shown.Single().summary, view.selected, _stream.count).ShouldBe(("h3", (BridgeEvent?)null, 1));
    }

    [Fact]
    public void The_list_follows_the_newest_event_until_scrolled_back_and_follows_again_at_the_end()
    {
        var view = new InspectorView(_stream);
        for (var i = 0; i < 30; i++)
        {
            Emit(BridgeEventKind.Sdk, "s" + i);
        }
        view.Refresh();
        view.Fit(10);
        // 30 events with 10 visible rows put the first row at 30 - 10 = 20.
        view.firstRow.ShouldBe(20);

        // Five rows back from 20 is 15, and event 31 must not move the list from there.
        view.Scroll(-5, 10);
        Emit(BridgeEventKind.Sdk, "s30");
        view.Refresh();
        view.Fit(10);
        (view.firstRow, view.following).ShouldBe((15, false));

        // Scrolling far past the end stops at the end and turns following on again; with 32 events
        // the first row becomes 32 - 10 = 22.
        view.Scroll(100, 10);
        Emit(BridgeEventKind.Sdk, "s31");
        view.Refresh();
        view.Fit(10);
        (view.firstRow, view.following).ShouldBe((22, true));
    }

    [Fact]
    public void A_selected_event_that_the_filter_hides_is_no_longer_selected()
    {
        var view = new InspectorView(_stream);
        Emit(BridgeEventKind.Cookie, "c1");
        view.Refresh();
        view.Select(0);
        view.selected.ShouldNotBeNull().summary.ShouldBe("c1");

        view.Toggle(BridgeEventKind.Cookie);

        view.selected.ShouldBeNull();
    }
}
