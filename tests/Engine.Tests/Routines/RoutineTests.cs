/*
 * Checks when routines resume, pause and stop, by running them in a headless world one frame at a
 * time. NewRig boots a one-object scene and hands back a Rig; a test starts one of the iterator
 * helpers on its RoutineHost, advances frames and then looks at IsDone, the log or the runner's
 * count. The exact frame numbers hold because the clock stands at 1 when a test begins and
 * StartRoutine runs the body up to its first yield at once.
 */
using System.Collections;

namespace Engine.Tests.Routines;

/// <summary>
/// The scene text in NewRig refers to this type by its full name, so a rename or a move to another
/// namespace must be made there too.
/// </summary>
public sealed class RoutineHost : Behaviour;

public class RoutineTests
{
    private sealed record Rig(HeadlessHost Host, RoutineHost Owner, List<string> Log) : IDisposable
    {
        /// <summary>
        /// Read from the clock at the moment of the call, so a log line carries the frame in which
        /// the routine body ran.
        /// </summary>
        public long Frame => Host.World.Clock.FrameCount;
        public void Dispose() => Host.Dispose();
    }

    private static Rig NewRig()
    {
        var res = new MemoryResourceProvider()
            .Add("Scenes/build.json", """{"scenes":["Scenes/A"]}""")
            .Add("Scenes/A.json", """{"objects":[{"name":"o","components":[{"type":"Engine.Tests.Routines.RoutineHost"}]}]}""");
        var host = HeadlessHost.Create(res);
        host.Boot();
        // One frame is run before the rig is handed out, which is why the first log entry expected
        // below is "start 1".
        host.RunFrames(1);
        return new Rig(host, host.World.Find("o")!.GetComponent<RoutineHost>()!, []);
    }

    private static IEnumerator Waits(Rig rig, bool[] flag)
    {
        rig.Log.Add($"start {rig.Frame}");
        yield return null;
        rig.Log.Add($"next frame {rig.Frame}");
        // Yielded during frame 2, this resumes at the end of that same frame; the next one,
        // yielded at the end of frame 2, has to wait for the end of frame 3.
        yield return Wait.EndOfFrame;
        rig.Log.Add($"end of frame {rig.Frame}");
        yield return Wait.EndOfFrame;
        rig.Log.Add($"end of next frame {rig.Frame}");
        yield return new WaitSeconds(0.5f);
        rig.Log.Add($"half a second {rig.Frame}");
        yield return new WaitUntil(() => flag[0]);
        rig.Log.Add($"condition {rig.Frame}");
        // A yielded enumerator runs as part of this routine: it starts in frame 42, and this body
        // goes on in frame 43, the frame in which Nested ends.
        yield return Nested(rig);
        rig.Log.Add($"after nested {rig.Frame}");
    }

    private static IEnumerator Nested(Rig rig)
    {
        yield return null;
        rig.Log.Add($"nested {rig.Frame}");
    }

    [Fact]
    public void Every_kind_of_wait_resumes_when_it_should()
    {
        using var rig = NewRig();
        var flag = new[] { false };
        var routine = rig.Owner.StartRoutine(Waits(rig, flag));
        rig.Host.RunFrames(40); // 1/60 s a frame: half a second is 30 frames
        // Frame 41 has passed by now, so the condition is first seen as true in frame 42.
        flag[0] = true;
        rig.Host.RunFrames(3);
        Assert.True(routine.IsDone);
        Assert.Equal(["start 1", "next frame 2", "end of frame 2", "end of next frame 3", "half a second 33", "condition 42", "nested 43", "after nested 43"], rig.Log);
    }

    [Fact]
    public void Game_time_waits_stop_while_paused_and_real_time_waits_do_not()
    {
        using var rig = NewRig();
        var game = rig.Owner.StartRoutine(WaitThen(new WaitSeconds(0.1f)));
        var real = rig.Owner.StartRoutine(WaitThen(new WaitRealSeconds(0.1f)));
        rig.Host.Pause(true);
        // 20 frames are about 0.33 s, well past the 0.1 s both routines wait for.
        rig.Host.RunFrames(20);
        Assert.False(game.IsDone);
        Assert.True(real.IsDone);
        rig.Host.Pause(false);
        rig.Host.RunFrames(20);
        Assert.True(game.IsDone);
    }

    [Fact]
    public void Routines_stop_on_request_and_with_their_owner_and_can_wait_for_each_other()
    {
        using var rig = NewRig();
        var inner = rig.Owner.StartRoutine(WaitThen(new WaitSeconds(1f)));
        var outer = rig.Owner.StartRoutine(WaitFor(inner));
        rig.Host.RunFrames(5);
        // Stopping counts as done for whoever waits: inner had 1 s to go and only 5 frames have
        // run, yet outer finishes.
        rig.Owner.StopRoutine(inner);
        rig.Host.RunFrames(2);
        Assert.True(outer.IsDone);

        var forever = rig.Owner.StartRoutine(WaitThen(new WaitUntil(() => false)));
        rig.Owner.Enabled = false;
        // No frame runs in between; disabling the owner ends its routines immediately.
        Assert.True(forever.IsDone);
        // The owner is still disabled here, and that is what makes StartRoutine throw.
        Assert.Throws<InvalidOperationException>(() => rig.Owner.StartRoutine(WaitThen(null)));
    }

    // A routine whose body turns its own owner off (the usual "fade, then hide the panel") is
    // stopped from inside its own step; it must end quietly and leave the runner.
    [Theory]
    [InlineData("deactivate", false)]
    [InlineData("deactivate", true)]
    [InlineData("disable", true)]
    [InlineData("stop all", false)]
    [InlineData("stop all", true)]
    public void A_routine_that_stops_its_own_owner_ends_without_error(string how, bool afterAYield)
    {
        using var rig = NewRig();
        var owner = rig.Owner;
        Action stop = how switch
        {
            "deactivate" => () => owner.GameObject.SetActive(false),
            "disable" => () => owner.Enabled = false,
            _ => owner.StopAllRoutines,
        };
        // With afterAYield false the stop happens inside this StartRoutine call, before the handle
        // is returned.
        var routine = owner.StartRoutine(StopsOwner(afterAYield, stop, then: null));
        rig.Host.RunFrames(2);
        Assert.True(routine.IsDone);
        Assert.Equal(0, rig.Host.World.Routines.Count);

        // A stopped body that would go on into a nested routine does not run it.
        owner.GameObject.SetActive(true);
        // Both switches go back on because the stop may have turned off either one, and a disabled
        // owner cannot start a routine.
        owner.Enabled = true;
        var ran = false;
        // Flag's body does not run until something steps its enumerator, so ran turns true only if
        // the runner enters the nested routine.
        owner.StartRoutine(StopsOwner(afterAYield, stop, then: Flag(() => ran = true)));
        rig.Host.RunFrames(2);
        Assert.False(ran);
        Assert.Equal(0, rig.Host.World.Routines.Count);
    }

    private static IEnumerator StopsOwner(bool afterAYield, Action stop, IEnumerator? then)
    {
        if (afterAYield) yield return null;
        stop();
        if (then is not null) yield return then;
    }

    private static IEnumerator Flag(Action set)
    {
        set();
        // Makes the method an iterator, which puts off the call to set until the first step.
        yield break;
    }

    private static IEnumerator WaitThen(object? wait)
    {
        yield return wait;
    }

    private static IEnumerator WaitFor(Routine other)
    {
        yield return other;
    }
}
