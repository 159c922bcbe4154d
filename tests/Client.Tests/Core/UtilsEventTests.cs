/*
 * Tests UtilsEvent, the process-wide bus that hands a record to the listeners subscribed for its
 * type. Most tests subscribe methods of Recorder objects that share one call list, send a record
 * and compare the list, which checks both who was called and in what order. Unsubscribing stops
 * the calls at once, but the entry stays in the bus's list until a sweep during an engine frame
 * takes it out. Tests therefore call game.Frames where they need that sweep, and leave it out
 * where they test the time before it.
 */
using Plinthar.Core;
using Plinthar.Events;

namespace Client.Tests.Core;

public class UtilsEventTests
{
    // every test has record types of its own: the bus is process-wide and keeps its lists
    private readonly struct Unheard : IEvent
    {
    }

    private readonly struct OrderPing : IEvent
    {
    }

    private readonly struct OrderPingLater : IEvent
    {
    }

    private readonly struct TwicePing : IEvent
    {
    }

    private readonly struct RemovePing : IEvent
    {
    }

    private readonly struct FailPing : IEvent
    {
    }

    private readonly struct CrowdPing : IEvent
    {
    }

    private readonly struct GrowPing : IEvent
    {
    }

    /// <summary>
    /// Its methods are generic, so one recorder can listen to any record type; the name it adds to
    /// the shared list tells who was called.
    /// </summary>
    private sealed class Recorder
    {
        private readonly string _name;
        private readonly List<string> _calls;

        public Recorder(string name, List<string> calls)
        {
            _name = name;
            _calls = calls;
        }

        public void On<T>(T record) => _calls.Add(_name);

        /// <summary>
        /// The name is added before the throw, so the list proves that the failing listener was
        /// reached.
        /// </summary>
        public void Throw<T>(T record)
        {
            _calls.Add(_name);
            throw new InvalidOperationException("listener " + _name + " broke");
        }
    }

    [Fact]
    public void Send_without_listeners_makes_no_list()
    {
        using var game = new HeadlessGame(withGameMain: false);
        UtilsEvent.Send(new Unheard());
        // A count of -1 means that no list exists for the type, unlike 0, which is a list with
        // nothing in it.
        Assert.Equal(-1, UtilsEvent.Inspect<Unheard>().Count);
    }

    [Fact]
    public void A_listener_revived_before_the_sweep_keeps_its_place_and_one_swept_goes_last()
    {
        using var game = new HeadlessGame(withGameMain: false);
        var calls = new List<string>();
        var a = new Recorder("A", calls);
        var b = new Recorder("B", calls);

        UtilsEvent.Subscribe<OrderPing>(a.On);
        UtilsEvent.Subscribe<OrderPing>(b.On);
        // No frame runs between these two calls, so A's old entry is still in the list and is
        // taken up again in first place.
        UtilsEvent.Unsubscribe<OrderPing>(a.On);
        UtilsEvent.Subscribe<OrderPing>(a.On);
        UtilsEvent.Send(new OrderPing());
        Assert.Equal(new[] { "A", "B" }, calls);

        calls.Clear();
        UtilsEvent.Subscribe<OrderPingLater>(a.On);
        UtilsEvent.Subscribe<OrderPingLater>(b.On);
        UtilsEvent.Unsubscribe<OrderPingLater>(a.On);
        // The frames let the sweep take A out, so the next subscription adds it behind B. The
        // second half uses another record type because OrderPing still has both listeners.
        game.Frames(2);
        UtilsEvent.Subscribe<OrderPingLater>(a.On);
        UtilsEvent.Send(new OrderPingLater());
        Assert.Equal(new[] { "B", "A" }, calls);
    }

    [Fact]
    public void A_listener_subscribed_twice_is_called_once()
    {
        using var game = new HeadlessGame(withGameMain: false);
        var calls = new List<string>();
        var a = new Recorder("A", calls);
        UtilsEvent.Subscribe<TwicePing>(a.On);
        // Each a.On creates a new delegate, but delegates with the same target and method are
        // equal, so the bus can recognise the repeat.
        UtilsEvent.Subscribe<TwicePing>(a.On);
        UtilsEvent.Send(new TwicePing());
        Assert.Single(calls);
    }

    [Fact]
    public void Unsubscribing_during_a_send_skips_later_listeners_and_the_caller_itself_afterwards()
    {
        using var game = new HeadlessGame(withGameMain: false);
        var calls = new List<string>();
        var b = new Recorder("B", calls);
        // Declared before the lambda is assigned, because the lambda reads this variable to remove
        // itself; it is set by the time a send runs it.
        Action<RemovePing>? self = null;
        self = _ =>
        {
            calls.Add("A");
            UtilsEvent.Unsubscribe(self);
            UtilsEvent.Unsubscribe<RemovePing>(b.On);
        };
        UtilsEvent.Subscribe(self);
        UtilsEvent.Subscribe<RemovePing>(b.On);

        // The first send reaches only A, which removes B before its turn. The second comes before
        // any frame and must already skip both entries; the third comes after the sweep.
        UtilsEvent.Send(new RemovePing());
        UtilsEvent.Send(new RemovePing());
        game.Frames(2);
        UtilsEvent.Send(new RemovePing());

        Assert.Equal(new[] { "A" }, calls);
        // The list outlives its last listener, so the count is 0 and not -1.
        Assert.Equal(0, UtilsEvent.Inspect<RemovePing>().Count);
    }

    [Fact]
    public void A_failing_listener_is_reported_and_the_others_run_this_frame_and_the_next()
    {
        using var game = new HeadlessGame(withGameMain: false);
        using var reports = new CrashReports();
        var calls = new List<string>();
        var bad = new Recorder("bad", calls);
        var after = new Recorder("after", calls);
        // The failing listener goes first, so "after" can run only if the exception is caught
        // around each single call.
        UtilsEvent.Subscribe<FailPing>(bad.Throw);
        UtilsEvent.Subscribe<FailPing>(after.On);

        UtilsEvent.Send(new FailPing());
        game.Frames(1);
        UtilsEvent.Send(new FailPing());

        Assert.Equal(new[] { "bad", "after", "bad", "after" }, calls);
        // A listener that throws stays subscribed, so two sends give two reports.
        Assert.Equal(2, reports.Messages.Count);
        Assert.StartsWith("UtilsEvent " + typeof(FailPing).FullName + " notify exception: System.InvalidOperationException: listener bad broke", reports.Messages[0]);
    }

    [Fact]
    public void The_sweep_drops_unsubscribed_records_and_shrinks_the_list()
    {
        using var game = new HeadlessGame(withGameMain: false);
        var calls = new List<string>();
        var recorders = new Recorder[10];
        for (int i = 0; i < recorders.Length; i++)
        {
            recorders[i] = new Recorder(i.ToString(), calls);
            UtilsEvent.Subscribe<CrowdPing>(recorders[i].On);
        }
        for (int i = 1; i < recorders.Length; i++)
        {
            // a newly made listener of the same object and method matches the subscribed one
            UtilsEvent.Unsubscribe<CrowdPing>(recorders[i].On);
        }
        // Unsubscribing alone removes no entry: the nine dropped listeners are still counted until
        // a frame has run.
        Assert.Equal(10, UtilsEvent.Inspect<CrowdPing>().Count);

        game.Frames(1);

        // One entry is left, and the second number shows that the list itself has shrunk from ten
        // to one.
        Assert.Equal((1, 1), UtilsEvent.Inspect<CrowdPing>());
        UtilsEvent.Send(new CrowdPing());
        Assert.Equal(new[] { "0" }, calls);
    }

    [Fact]
    public void A_listener_subscribed_during_a_send_of_its_type_waits_for_the_next_send()
    {
        using var game = new HeadlessGame(withGameMain: false);
        var calls = new List<string>();
        var late = new Recorder("late", calls);
        var last = new Recorder("last", calls);
        // Subscribed before "last", so "late" is added while the send is still partway through the
        // list. A send that ran to the current end of the list would reach it too early.
        Action<GrowPing> grow = _ =>
        {
            calls.Add("grow");
            UtilsEvent.Subscribe<GrowPing>(late.On);
        };
        UtilsEvent.Subscribe(grow);
        UtilsEvent.Subscribe<GrowPing>(last.On);

        UtilsEvent.Send(new GrowPing());
        Assert.Equal(new[] { "grow", "last" }, calls);

        calls.Clear();
        UtilsEvent.Send(new GrowPing());
        // The second send subscribes "late" once more, but as a repeat it adds no entry, so it is
        // called once.
        Assert.Equal(new[] { "grow", "last", "late" }, calls);
    }
}
