/*
 * Checks when World.IsAnimating says that more frames are needed and when the world may rest. Each
 * test starts from Boot, which leaves a one-object world with nothing pending, then adds one kind
 * of work and runs frames until the flag drops. The flag must be false before each new step, or
 * leftover work would hide a missing wake-up.
 */
using System.Collections;

namespace Engine.Tests.Core;

public sealed class Blinker : Behaviour
{
    public IEnumerator Frames(int count)
    {
        // Yields count times and then ends, so a routine with 3 yields has to be over within the 4
        // frames the test runs.
        for (int i = 0; i < count; i++) yield return null;
    }
}

public class AnimatingTests
{
    private sealed class QuietSystem : IFrameSystem
    {
        public bool Busy;
        public void Tick(World world) { }
        public bool IsAnimating => Busy;
    }

    /// <summary>
    /// Leaves IsAnimating out, so the interface's default body answers for it; the last test shows
    /// that this default counts as busy.
    /// </summary>
    private sealed class UnspokenSystem : IFrameSystem
    {
        public void Tick(World world) { }
    }

    private static HeadlessHost Boot()
    {
        var res = new MemoryResourceProvider()
            .Add("Scenes/build.json", """{"scenes":["Scenes/A"]}""")
            .Add("Scenes/A.json", """{"name":"A","objects":[{"name":"a","components":[{"type":"Engine.Tests.Core.Blinker"}]}]}""");
        var host = HeadlessHost.Create(res);
        host.Boot();
        // Two frames let the scene's first-frame work finish, so the world is still when a test
        // begins.
        host.RunFrames(2);
        return host;
    }

    [Fact]
    public void A_settled_world_is_still_and_each_kind_of_pending_work_wakes_it()
    {
        using var host = Boot();
        var world = host.World;
        Assert.False(world.IsAnimating);

        var blinker = world.Find("a")!.GetComponent<Blinker>()!;
        blinker.StartRoutine(blinker.Frames(3));
        Assert.True(world.IsAnimating);
        host.RunFrames(4);
        Assert.False(world.IsAnimating);

        // Destruction waits for the end of a frame, so the queued object alone must keep the world
        // awake.
        world.Destroy(world.CreateObject("doomed"));
        Assert.True(world.IsAnimating);
        host.RunFrames(1);
        Assert.False(world.IsAnimating);

        world.CreateObject("fresh").AddComponent<Blinker>();
        Assert.True(world.IsAnimating);
        host.RunFrames(1);
        Assert.False(world.IsAnimating);

        world.Scenes.LoadScene(0);
        Assert.True(world.IsAnimating);
    }

    [Fact]
    public void A_requested_frame_keeps_the_world_animating_through_the_next_frame_only()
    {
        using var host = Boot();
        var world = host.World;
        world.RequestFrame();
        Assert.True(world.IsAnimating);
        host.RunFrames(1);
        // One request covers two frames: the flag outlasts the first and drops after the second.
        Assert.True(world.IsAnimating);
        host.RunFrames(1);
        Assert.False(world.IsAnimating);
    }

    [Fact]
    public void A_frame_scheduled_for_later_lets_the_world_sleep_until_then_and_the_earliest_wins()
    {
        using var host = Boot();
        var world = host.World;
        double now = world.Clock.RealTimeSinceStartup;
        // The world keeps a single wanted time, the smallest: of +1.0, +0.5 and +2.0 it holds
        // +0.5. The frame at that time resets it to infinity, which also drops the two later
        // requests.
        world.RequestFrameAt(now + 1.0);
        world.RequestFrameAt(now + 0.5);
        world.RequestFrameAt(now + 2.0);
        Assert.Equal(now + 0.5, world.FrameWantedAt);
        Assert.False(world.IsAnimating);

        host.AdvanceTime(0.5);
        Assert.True(world.IsAnimating);
        host.RunFrames(1);
        // The frame at the time forgets it; whoever wanted it asks again for its next change.
        Assert.True(double.IsPositiveInfinity(world.FrameWantedAt));
        Assert.False(world.IsAnimating);
    }

    [Fact]
    public void Systems_count_as_busy_unless_they_say_otherwise()
    {
        using var host = Boot();
        var world = host.World;
        var quiet = new QuietSystem();
        world.AddSystem(quiet);
        Assert.False(world.IsAnimating);
        quiet.Busy = true;
        Assert.True(world.IsAnimating);
        quiet.Busy = false;
        world.AddSystem(new UnspokenSystem());
        Assert.True(world.IsAnimating);
    }
}
