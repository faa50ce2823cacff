/*
 * Checks what GameEntry does for the framework's components: it publishes them through static
 * accessors, ticks the registered ones, shuts them down, and passes focus, pause and quit to the
 * event bus. The tests boot small scenes written as JSON and step the host frame by frame.
 * TickProbe and StartProbe are components placed in those scenes, and they report through static
 * lists. Those lists outlive a host, so a test clears the one it reads before it boots.
 */
using Engine;
using QelFrame;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.Core;

/// <summary>A framework component that asks for the tick and logs its ticks and shutdown.</summary>
public sealed class TickProbe : QelBaseComponent, IUpdateComponent
{
    public static readonly List<string> Calls = [];
    /// <summary>
    /// Filled as probes awake and not emptied between tests; a later probe with the same label
    /// replaces the earlier one.
    /// </summary>
    public static readonly Dictionary<string, TickProbe> ByLabel = [];

    /// <summary>
    /// The three settings are public fields because the scene JSON sets them by name.
    /// </summary>
    public string Label = "";
    public bool LeaveTickOnShutdown;
    public string RemoveDuringTick = "";

    protected override void OnAwake()
    {
        base.OnAwake();
        ByLabel[Label] = this;
        GameEntry.RegisterUpdateComponent(this);
        // Registered twice on purpose. The tests expect one entry per frame, so a second
        // registration must not add a second tick.
        GameEntry.RegisterUpdateComponent(this);
    }

    public void OnUpdate()
    {
        Calls.Add(Label);
        // The named probe must have awoken already, or the lookup throws. All probes of a scene
        // are awake before its first tick, so a scene may name one that is listed later.
        if (RemoveDuringTick.Length > 0) GameEntry.RemoveUpdateComponent(ByLabel[RemoveDuringTick]);
    }

    public override void Shutdown()
    {
        Calls.Add(Label + ".Shutdown");
        // With the flag unset the probe stays registered after its shutdown, which the test with a
        // second entry depends on.
        if (LeaveTickOnShutdown) GameEntry.RemoveUpdateComponent(this);
    }
}

/// <summary>Records, at its own start step, which accessors are already published.</summary>
public sealed class StartProbe : QelBaseComponent
{
    public static readonly List<string> Seen = [];

    protected override void OnStart() =>
        Seen.Add($"Event:{GameEntry.Event is not null} Fsm:{GameEntry.Fsm is not null} Socket:{GameEntry.Socket is not null}");

    public override void Shutdown() { }
}

public class GameEntryTests
{
    /// <summary>
    /// Builds a game of one launch scene. The argument is a comma-separated list of JSON objects
    /// that is put inside the array brackets, so it must have no trailing comma.
    /// </summary>
    private static MemoryResourceProvider Scene(string objects) => new MemoryResourceProvider()
        .Add("Scenes/build.json", """{"scenes":["Scenes/Launch"]}""")
        .Add("Scenes/Launch.json", $$"""{"name":"Launch","objects":[{{objects}}]}""");

    /// <summary>
    /// The extra text goes straight after the label, so it has to begin with its own comma, as in
    /// ,"RemoveDuringTick":"b".
    /// </summary>
    private static string Probe(string label, string extra = "") =>
        $$"""{"type":"TrainRun.Tests.Core.TickProbe","Label":"{{label}}"{{extra}}}""";

    [Fact]
    public void The_entry_publishes_the_present_components_before_any_other_start_step()
    {
        StartProbe.Seen.Clear();
        // The probe is created first, so only the entry's execution order puts the entry's start before it.
        using var host = TestWorlds.Boot(Scene("""
            {"name":"Early","components":[{"type":"TrainRun.Tests.Core.StartProbe"}]},
            {"name":"Framework","components":[{"type":"GameEntry"},{"type":"EventComponent"},{"type":"FsmComponent"}]}
            """));
        host.RunFrames(1);

        // Socket is False because the scene has no such component: an absent component leaves its
        // accessor null and does not stop the start.
        Assert.Equal(["Event:True Fsm:True Socket:False"], StartProbe.Seen);
        var framework = host.World.Find("Framework")!;
        Assert.Same(framework.GetComponent<EventComponent>(), GameEntry.Event);
        Assert.Same(GameEntry.Event, GameEntry.GetBaseComponent<EventComponent>());
        Assert.Null(GameEntry.Socket);
        // Asking by a base type gives null and not some derived component, so callers must name
        // the concrete type.
        Assert.Null(GameEntry.GetBaseComponent(typeof(QelBaseComponent)));
        Assert.Null(GameEntry.GetBaseComponent(typeof(QelComponent)));
        // The entry's object has moved out of the launch scene, which lets it outlive a scene
        // change.
        Assert.Same(host.World.Scenes.Persistent, framework.Scene);
    }

    [Fact]
    public void The_tick_follows_registration_order_and_skips_a_component_removed_during_the_tick()
    {
        TickProbe.Calls.Clear();
        using var host = TestWorlds.Boot(Scene($$"""
            {"name":"Framework","components":[{"type":"GameEntry"},{{Probe("a", ",\"RemoveDuringTick\":\"b\"")}},{{Probe("b")}},{{Probe("c")}}]}
            """));
        host.RunFrames(2);
        // In the first frame a runs and removes b before b's turn, so b does not run even once. c
        // still gets its tick in that frame, so the removal must not make the loop skip a
        // neighbour.
        Assert.Equal(["a", "c", "a", "c"], TickProbe.Calls);
    }

    [Fact]
    public void A_component_that_leaves_the_tick_during_shutdown_is_not_ticked_afterwards()
    {
        TickProbe.Calls.Clear();
        using var host = TestWorlds.Boot(Scene($$"""
            {"name":"Framework","components":[{"type":"GameEntry"},{{Probe("a", ",\"LeaveTickOnShutdown\":true")}},{{Probe("b")}}]}
            """));
        host.RunFrames(1);
        // Destroying the entry is what calls Shutdown on the components, in the same order as
        // their ticks. Probe a takes itself out of the registry while that loop is running, and b
        // must still be reached.
        host.World.DestroyImmediate(host.World.Find("Framework")!.GetComponent<GameEntry>()!);
        Assert.Equal(["a", "b", "a.Shutdown", "b.Shutdown"], TickProbe.Calls);

        // The registry is class-wide: a new entry ticks what is still registered.
        TickProbe.Calls.Clear();
        host.World.CreateObject("Entry").AddComponent<GameEntry>();
        host.RunFrames(1);
        Assert.Equal(["b"], TickProbe.Calls);
    }

    [Theory]
    [InlineData(true, new[] { "focus False", "pause True", "pause False", "quit" })]
    [InlineData(false, new string[0])]
    public void Focus_pause_and_quit_reach_the_bus_only_while_the_event_component_lives(bool eventAlive, string[] expected)
    {
        using var host = TestWorlds.Boot(TestWorlds.FrameworkScene("EventComponent"));
        host.RunFrames(1);
        var calls = new List<string>();
        GameEntry.Event.AddListener<bool>(CommonEventId.APPLICATION_FOCUS, f => calls.Add($"focus {f}"));
        GameEntry.Event.AddListener<bool>(CommonEventId.APPLICATION_PAUSE, p => calls.Add($"pause {p}"));
        GameEntry.Event.AddListener(CommonEventId.APPLICATION_QUIT, () => calls.Add("quit"));
        // The listeners are already subscribed here, so the empty result comes from the destroyed
        // component and not from a lack of listeners. The host calls below must also get through
        // without an exception.
        if (!eventAlive) host.World.DestroyImmediate(GameEntry.Event);

        host.Focus(false);
        host.Pause(true);
        host.Pause(false);
        host.Quit();
        Assert.Equal(expected, calls);
    }
}
