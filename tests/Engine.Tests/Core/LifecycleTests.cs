/*
 * Checks the order in which behaviours receive their lifecycle steps, and how scene loading,
 * activity changes and destruction fit into a frame. Recorder components write each step into one
 * static journal; Boot clears it, builds a two-scene game and starts scene A with the objects the
 * test gives. Tests then run frames, clear the journal where a new phase begins, and compare what
 * was written. The other behaviours here change the world from inside a step. Because the journal
 * is static, these tests must not run beside others that use it.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>Writes every step it runs into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Shared by all recorders, so the order of entries shows the order across objects and not just
    /// within one.
    /// </summary>
    public static readonly List<string> Calls = [];
    /// <summary>
    /// Scene files fill this in before Awake. AddComponent runs Awake and OnEnable before it
    /// returns, so a label set afterwards is missing from those two entries, which read ".Awake"
    /// and ".OnEnable".
    /// </summary>
    public string Label = "";

    protected override void Awake() => Calls.Add(Label + ".Awake");
    protected override void OnEnable() => Calls.Add(Label + ".OnEnable");
    protected override void Start() => Calls.Add(Label + ".Start");
    protected override void Update() => Calls.Add(Label + ".Update");
    protected override void LateUpdate() => Calls.Add(Label + ".LateUpdate");
    protected override void OnDisable() => Calls.Add(Label + ".OnDisable");
    protected override void OnDestroy() => Calls.Add(Label + ".OnDestroy");
    protected override void OnApplicationPause(bool paused) => Calls.Add($"{Label}.Pause({paused})");
    protected override void OnApplicationFocus(bool hasFocus) => Calls.Add($"{Label}.Focus({hasFocus})");
    protected override void OnApplicationQuit() => Calls.Add(Label + ".Quit");
}

/// <summary>
/// A lower order runs earlier in Start, Update and LateUpdate. Awake and OnEnable still follow
/// creation order.
/// </summary>
[ExecutionOrder(-100)]
public sealed class EarlyRecorder : Recorder;

/// <summary>Turns its own object back on from its disable step, or off from its enable step, once.</summary>
public sealed class ActivityFlipper : Behaviour
{
    public bool ReviveOnDisable;
    public bool HideOnEnable;

    protected override void OnDisable()
    {
        if (!ReviveOnDisable) return;
        // Cleared before the call, because SetActive runs lifecycle steps before it returns; a
        // later disable must find the flag off and be left alone.
        ReviveOnDisable = false;
        GameObject.SetActive(true);
    }

    protected override void OnEnable()
    {
        if (!HideOnEnable) return;
        // Cleared first for the same reason, so the next time the object is shown it stays shown.
        HideOnEnable = false;
        GameObject.SetActive(false);
    }
}

/// <summary>Disables <see cref="Target"/> from its update, once.</summary>
public sealed class DisablesInUpdate : Behaviour
{
    /// <summary>
    /// Null means there is nothing to do. Update clears it after use, so a target that is enabled
    /// again later is not switched off a second time.
    /// </summary>
    public Behaviour? Target;

    protected override void Update()
    {
        if (Target is null) return;
        Target.Enabled = false;
        Target = null;
    }
}

/// <summary>Makes a recorded object from its destroy step, as a careless cleanup might.</summary>
public sealed class SpawnsOnDestroy : Behaviour
{
    /// <summary>
    /// The label is set after Awake has run but before any update could, so an object that lived on
    /// would show up as "late.Update".
    /// </summary>
    protected override void OnDestroy() => LiveWorld.CreateObject("late").AddComponent<Recorder>().Label = "late";
}

/// <summary>
/// Ties the name to the setting; the test class joins by using the same string. The setting keeps
/// the collection from running in parallel with other collections.
/// </summary>
[CollectionDefinition("static recorders", DisableParallelization = true)]
public sealed class StaticRecorders;

[Collection("static recorders")]
public class LifecycleTests
{
    /// <summary>
    /// Takes the objects as comma-separated JSON without the outer brackets. Scene A has index 0
    /// and is the one that starts; B has index 1 and is there for the loading tests.
    /// </summary>
    private static HeadlessHost Boot(string objects)
    {
        // Must come before Boot, which already runs Awake and OnEnable for the first scene.
        Recorder.Calls.Clear();
        var res = new MemoryResourceProvider()
            .Add("Scenes/build.json", """{"scenes":["Scenes/A","Scenes/B"]}""")
            .Add("Scenes/A.json", $$"""{"name":"A","objects":[{{objects}}]}""")
            .Add("Scenes/B.json", """{"name":"B","objects":[{"name":"b2","components":[{"type":"Engine.Tests.Core.Recorder","Label":"b2"}]}]}""");
        var host = HeadlessHost.Create(res);
        host.Boot();
        return host;
    }

    private const string TwoLevels = """
        {"name":"a","components":[{"type":"Engine.Tests.Core.Recorder","Label":"a"}],
         "children":[{"name":"b","components":[{"type":"Engine.Tests.Core.Recorder","Label":"b"}]}]}
        """;

    [Fact]
    public void Scene_objects_run_every_step_in_creation_order()
    {
        using var host = Boot(TwoLevels);
        // Each object finishes Awake and OnEnable before the next one begins, parent before child.
        // In a frame it is the other way round: each step runs for all objects before the next
        // step starts.
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], Recorder.Calls);
        Recorder.Calls.Clear();
        host.RunFrames(2);
        Assert.Equal(["a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], Recorder.Calls);
        Recorder.Calls.Clear();
        host.Pause(true);
        host.Focus(false);
        host.Quit();
        Assert.Equal(["a.Pause(True)", "b.Pause(True)", "a.Focus(False)", "b.Focus(False)", "a.Quit", "b.Quit", "a.OnDisable", "a.OnDestroy", "b.OnDisable", "b.OnDestroy"], Recorder.Calls);
    }

    [Fact]
    public void An_early_execution_order_starts_first_after_every_creation()
    {
        using var host = Boot("""
            {"name":"x","components":[{"type":"Engine.Tests.Core.Recorder","Label":"x"}]},
            {"name":"y","components":[{"type":"Engine.Tests.Core.EarlyRecorder","Label":"y"}]}
            """);
        // y is created second and so wakes second, but its order of -100 puts it first in the
        // three steps of the frame.
        host.RunFrames(1);
        Assert.Equal(["x.Awake", "x.OnEnable", "y.Awake", "y.OnEnable", "y.Start", "x.Start", "y.Update", "x.Update", "y.LateUpdate", "x.LateUpdate"], Recorder.Calls);
    }

    [Fact]
    public void Deactivation_disables_the_subtree_and_start_waits_for_the_first_active_frame()
    {
        using var host = Boot(TwoLevels);
        var a = host.World.Find("a")!;
        // Done before the first frame, so Start is still owed when the object comes back.
        a.SetActive(false);
        // Find must also reach inactive objects, here by a path through the inactive parent.
        Assert.False(host.World.Find("a/b")!.ActiveInHierarchy);
        Recorder.Calls.Clear();
        host.RunFrames(1);
        Assert.Empty(Recorder.Calls); // never started, not updated while inactive
        a.SetActive(true);
        host.RunFrames(1);
        Assert.Equal(["a.OnEnable", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], Recorder.Calls);
    }

    [Fact]
    public void Added_components_wake_at_once_and_destruction_waits_for_the_end_of_the_frame()
    {
        using var host = Boot(TwoLevels);
        host.RunFrames(1);
        var obj = host.World.CreateObject("late");
        Recorder.Calls.Clear();
        var r = obj.AddComponent<Recorder>();
        r.Label = "late";
        Assert.Equal([".Awake", ".OnEnable"], Recorder.Calls);
        // Only marks the object: it can still be found and gets its updates for the whole next
        // frame. OnDisable and OnDestroy come after the last LateUpdate, for the child too.
        host.World.Destroy(host.World.Find("a")!);
        Assert.False(host.World.Find("a")!.IsDestroyed);
        Recorder.Calls.Clear();
        host.RunFrames(1);
        Assert.Equal(["late.Start", "a.Update", "b.Update", "late.Update", "a.LateUpdate", "b.LateUpdate", "late.LateUpdate", "a.OnDisable", "a.OnDestroy", "b.OnDisable", "b.OnDestroy"], Recorder.Calls);
        Assert.Null(host.World.Find("a"));
    }

    [Fact]
    public void Single_loads_replace_scenes_but_keep_persistent_objects()
    {
        using var host = Boot(TwoLevels + """,{"name":"keep","components":[{"type":"Engine.Tests.Core.Recorder","Label":"keep"}]}""");
        host.RunFrames(1);
        host.World.MarkPersistent(host.World.Find("keep")!);
        host.World.Scenes.LoadScene(1);
        // Clearing after LoadScene shows that the call only queues the load: a.OnDestroy appears
        // once the frame runs.
        Recorder.Calls.Clear();
        host.RunFrames(1);
        Assert.Contains("a.OnDestroy", Recorder.Calls);
        Assert.DoesNotContain("keep.OnDestroy", Recorder.Calls);
        // No Start yet: the scene arrives too late in the frame for it, so b2 has only woken.
        Assert.Equal(["b2.Awake", "b2.OnEnable"], Recorder.Calls.Where(c => c.StartsWith("b2", StringComparison.Ordinal)));
        Assert.NotNull(host.World.Find("keep"));
        Assert.Equal("B", host.World.Scenes.ActiveScene!.Name);

        host.World.Scenes.LoadScene(0, LoadSceneMode.Additive);
        host.RunFrames(1);
        // A joins B, which makes two. The persistent object lives on without counting as a loaded
        // scene.
        Assert.Equal(2, host.World.Scenes.Loaded.Count);
    }

    [Fact]
    public void Asynchronous_loads_hold_at_ninety_percent_until_activation_is_allowed()
    {
        using var host = Boot(TwoLevels);
        var op = host.World.Scenes.LoadSceneAsync(1);
        // Has to be set before any frame runs, or the load could activate as soon as the document
        // is read.
        op.AllowSceneActivation = false;
        // The document is read on a worker thread: wait for it in real time, not in frames.
        Assert.True(SpinWait.SpinUntil(() => op.Progress >= 0.9f, TimeSpan.FromSeconds(10)));
        host.RunFrames(3);
        Assert.False(op.IsDone);
        Assert.NotNull(host.World.Find("a"));
        op.AllowSceneActivation = true;
        host.RunFrames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Null(host.World.Find("a"));
        Assert.NotNull(host.World.Find("b2"));
    }

    // The last activity change wins even when it is made from the enable or disable step of the
    // object being changed: the components after the one that changed it follow the new state.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Activity_changed_back_from_inside_an_enable_or_disable_step_holds_for_every_component(bool revive)
    {
        // The flipper comes before the recorder and the child, so the activity changes while both
        // are still waiting for their turn.
        using var host = Boot("""
            {"name":"a","components":[{"type":"Engine.Tests.Core.ActivityFlipper"},{"type":"Engine.Tests.Core.Recorder","Label":"a"}],
             "children":[{"name":"b","components":[{"type":"Engine.Tests.Core.Recorder","Label":"b"}]}]}
            """);
        host.RunFrames(1);
        var a = host.World.Find("a")!;
        var flipper = a.GetComponent<ActivityFlipper>()!;
        // The hiding case needs an inactive object to switch on. The flags are set after this, so
        // that the preparation does not trigger them.
        if (!revive) a.SetActive(false);
        flipper.ReviveOnDisable = revive;
        flipper.HideOnEnable = !revive;
        Recorder.Calls.Clear();
        // Asks for the opposite of the expected end state: with revive true it passes false, the
        // flipper answers with true from OnDisable, and the object must end up active.
        a.SetActive(!revive);
        host.RunFrames(1);

        Assert.Equal(revive, a.ActiveInHierarchy);
        Assert.Equal(revive, flipper.IsActiveAndEnabled);
        string[] steps = revive ? ["a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"] : [];
        // Enable and disable entries are left out, as only the end state counts here: updates for
        // both objects when revived, none when hidden.
        Assert.Equal(steps, Recorder.Calls.Where(c => !c.EndsWith("Enable", StringComparison.Ordinal) && !c.EndsWith("Disable", StringComparison.Ordinal)));
        // Whatever was switched on on the way is switched off again, and the other way round.
        var recorder = a.GetComponent<Recorder>()!;
        Assert.Equal(revive, recorder.EnabledCalled);
        Assert.Equal(revive, a.Transform.GetChild(0).GameObject.GetComponent<Recorder>()!.EnabledCalled);
    }

    // A behaviour disabled during the updates leaves a gap in the update list until the late
    // updates; one enabled in that gap (from a routine or a frame system) still goes by execution order.
    [Fact]
    public void A_behaviour_enabled_after_the_updates_of_a_frame_keeps_its_execution_order()
    {
        using var host = Boot("""
            {"name":"x","components":[{"type":"Engine.Tests.Core.Recorder","Label":"x"},{"type":"Engine.Tests.Core.DisablesInUpdate"}]},
            {"name":"y","components":[{"type":"Engine.Tests.Core.Recorder","Label":"y"}]},
            {"name":"z","components":[{"type":"Engine.Tests.Core.Recorder","Label":"z"}]}
            """);
        host.RunFrames(1);
        var world = host.World;
        // In the next frame x's update disables y after the update list is already being walked,
        // and the routine then adds the early recorder in that same frame.
        world.Find("x")!.GetComponent<DisablesInUpdate>()!.Target = world.Find("y")!.GetComponent<Recorder>();
        world.Find("x")!.GetComponent<Recorder>()!.StartRoutine(AddEarlyAfterAFrame(world));
        host.RunFrames(1);
        Recorder.Calls.Clear();
        host.RunFrames(1);
        // The early recorder was created last but updates first, by its order of -100, and y is
        // gone because it was disabled.
        Assert.Equal(["early.Update", "x.Update", "z.Update"], Recorder.Calls.Where(c => c.EndsWith(".Update", StringComparison.Ordinal)));
    }

    private static System.Collections.IEnumerator AddEarlyAfterAFrame(World world)
    {
        // Puts the creation into the resumed part of the routine, which runs after the updates,
        // instead of directly inside StartRoutine.
        yield return null;
        world.CreateObject("early").AddComponent<EarlyRecorder>().Label = "early";
    }

    // Loads that become ready in the same frame activate in the order they were asked for, so the
    // last single load asked for is the scene that stays.
    [Fact]
    public void Asynchronous_loads_ready_in_one_frame_activate_in_request_order()
    {
        using var host = Boot(TwoLevels);
        var scenes = host.World.Scenes;
        var first = scenes.LoadSceneAsync(1);
        var second = scenes.LoadSceneAsync(0);
        // Both loads are held until both have been read, so the order in which the worker threads
        // finish cannot decide the result.
        first.AllowSceneActivation = second.AllowSceneActivation = false;
        // SpinUntil returns false after ten seconds, so a stuck load fails the test instead of
        // hanging it.
        Assert.True(SpinWait.SpinUntil(() => first.Progress >= 0.9f && second.Progress >= 0.9f, TimeSpan.FromSeconds(10)));
        first.AllowSceneActivation = second.AllowSceneActivation = true;
        host.RunFrames(1);
        Assert.True(first.IsDone && second.IsDone);
        Assert.Equal("A", scenes.ActiveScene!.Name);
        // B was asked for first and A second. In the reverse order B would have replaced A and
        // been the scene left here.
        Assert.Equal(["A"], scenes.Loaded.Select(s => s.Name));
    }

    // An object made while its scene is torn down goes with the scene instead of running on,
    // unreachable, in a scene that is no longer loaded.
    [Fact]
    public void Objects_made_while_a_scene_unloads_do_not_outlive_it()
    {
        using var host = Boot("""{"name":"s","components":[{"type":"Engine.Tests.Core.SpawnsOnDestroy"}]}""");
        host.RunFrames(1);
        // Queues the swap to B; the next frame tears A down, and that runs the OnDestroy that
        // makes the new object.
        host.World.Scenes.LoadScene(1);
        host.RunFrames(1);
        // Cleared after the teardown, so the two frames that follow show only what is still
        // running.
        Recorder.Calls.Clear();
        host.RunFrames(2);
        Assert.DoesNotContain("late.Update", Recorder.Calls);
        Assert.All(host.World.Scenes.Loaded, s => Assert.Equal("B", s.Name));
    }
}
