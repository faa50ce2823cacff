/*
 * Checks how an EventManager keeps, removes and calls the listeners of one event id, and how
 * EventComponent passes the same calls on. Nearly every test builds its own bus and a shared calls
 * list, subscribes Listener objects that write their name to that list, dispatches, and compares
 * the list, so both the number and the order of calls are checked. Targets reads the subscriptions
 * without dispatching. The last test boots a headless host instead and works on GameEntry.Event.
 */
using QelFrame;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.Core;

public class EventBusTests
{
    private const CommonEventId Id = CommonEventId.STAGE_NODERESET;

    public sealed class Listener(List<string> calls, string name)
    {
        public void Call() => calls.Add(name);
        /// <summary>
        /// Writes name and value together, so that "l:3" proves the argument arrived as well as the
        /// call.
        /// </summary>
        public void CallInt(int value) => calls.Add($"{name}:{value}");
        /// <summary>
        /// Targets relies on this to turn a delegate's target back into a readable name.
        /// </summary>
        public override string ToString() => name;
    }

    /// <summary>
    /// GetMethods gives null for an id without listeners, which becomes an empty array here. Each
    /// listener must be bound to an object, since a delegate over a static method has a null Target
    /// and would fail.
    /// </summary>
    private static string[] Targets(EventManager bus) => [.. (bus.GetMethods(Id) ?? []).Select(d => d.Target!.ToString()!)];

    [Fact]
    public void A_method_subscribed_twice_runs_twice_and_one_removal_leaves_one()
    {
        var calls = new List<string>();
        var bus = new EventManager();
        var a = new Listener(calls, "a");
        bus.AddListener(Id, a.Call);
        bus.AddListener(Id, a.Call);
        bus.Dispatch(Id);
        Assert.Equal(["a", "a"], calls);

        calls.Clear();
        // This delegate is a new object, yet it matches the subscribed one because delegates are
        // equal when target and method are equal. Callers therefore need not keep the delegate
        // they added.
        bus.RemoveListener(Id, new Action(a.Call));
        bus.Dispatch(Id);
        Assert.Equal(["a"], calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Remove_then_add_of_a_fresh_callable_leaves_exactly_one_subscription(bool subscribedBefore)
    {
        var calls = new List<string>();
        var bus = new EventManager();
        var tile = new Listener(calls, "tile");
        if (subscribedBefore) bus.AddListener(Id, tile.Call);

        // With false there is nothing to remove and the call must pass quietly; with true it takes
        // away the earlier subscription. Either way the add that follows leaves one, so
        // remove-then-add works as a subscribe that cannot double.
        bus.RemoveListener(Id, new Action(tile.Call));
        bus.AddListener(Id, new Action(tile.Call));
        bus.Dispatch(Id);

        Assert.Equal(["tile"], calls);
    }

    [Fact]
    public void Removal_takes_the_last_occurrence_of_the_same_target_and_method()
    {
        var calls = new List<string>();
        var bus = new EventManager();
        var a = new Listener(calls, "a");
        var b = new Listener(calls, "b");
        bus.AddListener(Id, a.Call);
        bus.AddListener(Id, b.Call);
        bus.AddListener(Id, a.Call);

        // The list is a, b, a. Taking the last match leaves a, b, whereas taking the first would
        // leave b, a, so the order tells the two apart.
        bus.RemoveListener(Id, a.Call);
        Assert.Equal(["a", "b"], Targets(bus));

        // Another object with the same method is another listener.
        bus.RemoveListener(Id, new Listener(calls, "a").Call);
        Assert.Equal(["a", "b"], Targets(bus));
    }

    [Fact]
    public void Removing_the_last_listener_drops_the_id_and_its_dispatch_is_silent()
    {
        var calls = new List<string>();
        var bus = new EventManager();
        var a = new Listener(calls, "a");
        bus.AddListener(Id, a.Call);
        bus.RemoveListener(Id, a.Call);

        // The answer is null rather than an empty list, so code that reads the listeners has to
        // allow for null.
        Assert.Null(bus.GetMethods(Id));
        bus.Dispatch(Id);
        bus.Dispatch(Id, 5); // no listeners, so no argument list to disagree with
        Assert.Empty(calls);
    }

    [Fact]
    public void Changes_made_during_a_dispatch_take_effect_from_the_next_one()
    {
        var calls = new List<string>();
        var bus = new EventManager();
        var late = new Listener(calls, "late");
        var b = new Listener(calls, "b");
        // Names itself in its own removal. That matches the subscription because both delegates
        // are bound to the same closure object.
        void Once()
        {
            calls.Add("once");
            bus.RemoveListener(Id, Once);
            bus.RemoveListener(Id, b.Call);
            bus.AddListener(Id, late.Call);
        }
        bus.AddListener(Id, Once);
        bus.AddListener(Id, b.Call);

        bus.Dispatch(Id);
        // Although b was removed before its turn, it still runs, and late waits: the running
        // dispatch works through the listeners as they stood when it began.
        Assert.Equal(["once", "b"], calls);

        calls.Clear();
        bus.Dispatch(Id);
        Assert.Equal(["late"], calls);
    }

    /// <summary>
    /// Each case relies on the setup in the test below, where Id has a listener without arguments
    /// and MARKING_STAR one that takes an int. Adding, removing and dispatching must all match that
    /// list exactly: a long is not accepted for an int, nor two arguments for one.
    /// </summary>
    public static TheoryData<string, Action<EventManager, Listener>> Mismatches => new()
    {
        { "add one int to none", (bus, l) => bus.AddListener<int>(Id, l.CallInt) },
        { "add a float to an int", (bus, l) => bus.AddListener<float>(CommonEventId.MARKING_STAR, _ => { }) },
        { "remove one int from none", (bus, l) => bus.RemoveListener<int>(Id, l.CallInt) },
        { "dispatch an int to none", (bus, _) => bus.Dispatch(Id, 1) },
        { "dispatch a long to an int", (bus, _) => bus.Dispatch(CommonEventId.MARKING_STAR, 1L) },
        { "dispatch nothing to an int", (bus, _) => bus.Dispatch(CommonEventId.MARKING_STAR) },
        { "dispatch two to an int", (bus, _) => bus.Dispatch(CommonEventId.MARKING_STAR, 1, 2) },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_mismatched_argument_list_fails_with_a_type_error_and_changes_nothing(string what, Action<EventManager, Listener> call)
    {
        var calls = new List<string>();
        var bus = new EventManager();
        var l = new Listener(calls, "l");
        bus.AddListener(Id, l.Call);
        bus.AddListener<int>(CommonEventId.MARKING_STAR, l.CallInt);

        var error = Assert.Throws<InvalidCastException>(() => call(bus, l));
        // Tells the bus's own error from an ordinary failed cast, which throws the same exception
        // type.
        Assert.Contains("listeners of", error.Message);
        Assert.Empty(calls);

        // Both ids are dispatched correctly after the failure. A listener lost or added by the
        // failed call would change the expected "l", "l:3".
        bus.Dispatch(Id);
        bus.Dispatch(CommonEventId.MARKING_STAR, 3);
        // Compared through Assert.True so that a failure shows the name of the case.
        Assert.True(calls.SequenceEqual(["l", "l:3"]), what);
    }

    [Fact]
    public void An_exception_in_a_listener_stops_the_dispatch()
    {
        var calls = new List<string>();
        var bus = new EventManager();
        bus.AddListener(Id, new Listener(calls, "a").Call);
        bus.AddListener(Id, () => throw new InvalidOperationException("boom"));
        bus.AddListener(Id, new Listener(calls, "c").Call);

        // Assert.Throws wants this exact type, so the bus must let the listener's exception
        // through unwrapped. Listener c comes after the throwing one and is not reached.
        Assert.Throws<InvalidOperationException>(() => bus.Dispatch(Id));
        Assert.Equal(["a"], calls);
    }

    [Fact]
    public void The_component_forwards_every_arity_and_its_shutdown_silences_every_id()
    {
        using var host = TestWorlds.Boot(TestWorlds.FrameworkScene("EventComponent"));
        // The component is reached through GameEntry.Event, which the entry fills in its start
        // step, so a frame has to run first.
        host.RunFrames(1);
        var events = GameEntry.Event;
        var calls = new List<string>();
        // Invariant formatting keeps 0.5 from turning into "0,5" on a machine whose culture uses a
        // decimal comma.
        events.AddListener<int, string, bool, float>(CommonEventId.NUMERICAL, (a, b, c, d) => calls.Add(FormattableString.Invariant($"{a} {b} {c} {d}")));
        events.AddListener(CommonEventId.STAGE_HINT, () => calls.Add("hint"));
        events.Dispatch(CommonEventId.NUMERICAL, 2, "x", true, 0.5f);
        Assert.Equal(["2 x True 0.5"], calls);

        calls.Clear();
        events.Shutdown();
        events.Dispatch(CommonEventId.STAGE_HINT);
        events.Dispatch(CommonEventId.NUMERICAL, 2, "x", true, 0.5f);
        Assert.Empty(calls);

        // Before the shutdown this id had a listener without arguments, and adding one with a
        // float would have thrown. That it works now shows the shutdown also forgot the argument
        // list.
        events.AddListener<float>(CommonEventId.STAGE_HINT, v => calls.Add(FormattableString.Invariant($"hint {v}")));
        events.Dispatch(CommonEventId.STAGE_HINT, 1.5f);
        Assert.Equal(["hint 1.5"], calls);
    }
}
