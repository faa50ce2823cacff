/*
 * Checks the tween system frame by frame: easing, timing, callbacks, killing and the reuse of
 * handles. Each test but the one on the easing functions builds a TweenRig, starts tweens on its
 * objects and advances a counted number of frames, 0.125 s long unless the test sets another
 * length. A tween made between frames already moves in the next one, so the expected values follow
 * from frames × frame time ÷ duration, put through the ease.
 */
using System.Numerics;
using static Engine.Tests.Tweens.TweenRig;

namespace Engine.Tests.Tweens;

public class TweenTests
{
    // One second at 0.125 s a frame: eight frames.
    [Theory]
    [InlineData(Ease.Linear, 2, 2.5f)]
    [InlineData(Ease.OutQuad, 4, 7.5f)] // the default ease
    [InlineData(Ease.InQuad, 4, 2.5f)]
    [InlineData(Ease.InOutCubic, 2, 0.625f)]
    [InlineData(Ease.OutQuart, 2, 6.8359375f)]
    [InlineData(Ease.OutBack, 4, 10.876975f)] // overshoots the end
    [InlineData(Ease.OutBounce, 4, 7.65625f)]
    public void Eased_values_at_given_frames_and_completion_on_the_last(Ease ease, int frame, float expected)
    {
        using var rig = new TweenRig();
        var cube = rig["a"];
        int completed = 0;
        var tween = rig.Tweens.LocalMove(cube, new Vector3(10, 0, 0), 1f).OnComplete(() => completed++);
        // The OutQuad row sets no ease, so it also proves which one is the default.
        if (ease != Ease.OutQuad) tween.SetEase(ease);

        rig.Frames(frame);
        // Frame 2 of 8 is a quarter of the time: InOutCubic gives 4 × 0.25³ = 0.0625, times 10 is
        // 0.625.
        Near(expected, cube.LocalPosition.X);
        // Brings the total to seven frames whatever the row, one short of the end.
        rig.Frames(7 - frame);
        Assert.Equal(0, completed);
        Assert.True(tween.IsPlaying);
        rig.Frames(1);
        Assert.Equal(1, completed);
        // Exact, with no tolerance: the end value is set as given, even for OutBack, which has
        // been beyond it.
        Assert.Equal(new Vector3(10, 0, 0), cube.LocalPosition);
        Assert.False(tween.IsActive);
        rig.Frames(3);
        Assert.Equal(1, completed);
        Assert.Equal(0, rig.Tweens.ActiveCount);
    }

    [Fact]
    public void Completion_lands_on_the_right_frame_at_sixty_frames_a_second()
    {
        using var rig = new TweenRig(1f / 60f);
        bool done = false;
        rig.Tweens.LocalRotate(rig["a"], new Vector3(0, 90, 0), 0.2f).OnComplete(() => done = true);
        // 0.2 s at 60 frames a second is 12 frames; rounding in the summed frame times must not
        // push the end to a 13th.
        rig.Frames(11);
        Assert.False(done);
        rig.Frames(1);
        Assert.True(done);
    }

    [Fact]
    public void Every_ease_is_continuous_at_its_ends_and_its_middle()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            // Sampled just inside the ends, since a special case for exactly 0 or 1 could hide a
            // jump next to it.
            Near(0f, Easing.Evaluate(ease, 1e-4f), 0.01f);
            Near(1f, Easing.Evaluate(ease, 1f - 1e-4f), 0.01f);
            // The two halves of the in-out eases meet at 0.5, so a mismatch would show between
            // these two samples.
            Near(Easing.Evaluate(ease, 0.4999f), Easing.Evaluate(ease, 0.5001f), 0.01f);
        }
    }

    [Fact]
    public void A_tween_made_in_an_update_counts_time_from_the_next_frame()
    {
        using var rig = new TweenRig();
        var cube = rig["a"];
        // TweenStarter runs this inside its Update in the coming frame, and the tween must not
        // count that frame's time.
        cube.GameObject.GetComponent<TweenStarter>()!.Next = w => w.Tweens.LocalMove(cube, new Vector3(8, 0, 0), 1f).SetEase(Ease.Linear);
        rig.Frames(1);
        Assert.Equal(Vector3.Zero, cube.LocalPosition);
        Assert.Equal(1, rig.Tweens.ActiveCount);
        rig.Frames(1);
        // One frame of eight over a distance of 8.
        Near(new Vector3(1, 0, 0), cube.LocalPosition);
    }

    [Fact]
    public void A_delay_holds_the_tween_and_its_start_value_is_read_when_the_wait_ends()
    {
        using var rig = new TweenRig();
        var cube = rig["a"];
        var tween = rig.Tweens.LocalMove(cube, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        rig.Frames(2);
        Assert.False(tween.IsPlaying);
        // Moved during the wait, so the tween has to start from 4 and not from the 0 it was
        // created at.
        cube.LocalPosition = new Vector3(4, 0, 0);
        rig.Frames(2); // the delay ends on this frame
        Assert.True(tween.IsPlaying);
        Near(new Vector3(4, 0, 0), cube.LocalPosition);
        rig.Frames(4);
        // Halfway from 4 to 10; a start value read at creation would give 5.
        Near(new Vector3(7, 0, 0), cube.LocalPosition);
        rig.Frames(4);
        Assert.False(tween.IsActive);
        Assert.Equal(new Vector3(10, 0, 0), cube.LocalPosition);
    }

    [Fact]
    public void Speed_based_tweens_take_distance_over_speed()
    {
        using var rig = new TweenRig();
        // SetSpeedBased turns the last argument into a speed: 10 units at 5 a second take 2 s, and
        // 90 degrees at 90 a second take 1 s.
        var move = rig.Tweens.LocalMove(rig["a"], new Vector3(0, 0, 10), 5f).SetSpeedBased().SetEase(Ease.Linear);
        var turn = rig.Tweens.LocalRotate(rig["b"], new Vector3(0, 90, 0), 90f).SetSpeedBased();
        rig.Frames(1);
        Near(2f, move.Duration);
        Near(1f, turn.Duration, 1e-3f);
        rig.Frames(7);
        Assert.False(turn.IsActive);
        Near(new Vector3(0, 0, 5), rig["a"].LocalPosition);
        rig.Frames(8);
        Assert.False(move.IsActive);
    }

    [Fact]
    public void Rotations_turn_the_shortest_way()
    {
        using var rig = new TweenRig();
        var tile = rig["a"];
        tile.LocalEulerAngles = new Vector3(0, 270, 0);
        rig.Tweens.LocalRotate(tile, new Vector3(0, 0, 0), 1f).SetEase(Ease.Linear);
        rig.Frames(4);
        // From 270 up to 360 the midpoint is 315; the long way down to 0 would pass 135 here.
        Near(315f, tile.LocalEulerAngles.Y, 1e-2f);
        rig.Frames(4);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, tile.LocalRotation)) > 0.99999f);
    }

    /// <summary>
    /// The ways a tween can end: by itself, through its handle with or without completing, or
    /// through its target's transform or game object.
    /// </summary>
    public enum Stop { Completes, Killed, KilledCompleting, KilledByTarget, KilledByObject }

    [Theory]
    [InlineData(Stop.Completes, "update,update,complete,kill", 10f)]
    [InlineData(Stop.Killed, "update,update,kill", 2.5f)]
    [InlineData(Stop.KilledCompleting, "update,update,update,complete,kill", 10f)]
    [InlineData(Stop.KilledByTarget, "update,update,kill", 2.5f)]
    [InlineData(Stop.KilledByObject, "update,update,kill", 2.5f)]
    public void Callbacks_follow_how_the_tween_ends(Stop stop, string expected, float endX)
    {
        using var rig = new TweenRig();
        var cube = rig["a"];
        var calls = new List<string>();
        // Two frames in, the short tween has completed and the long one is stopped a quarter of the way.
        var tween = rig.Tweens.LocalMove(cube, new Vector3(10, 0, 0), stop == Stop.Completes ? 0.25f : 1f).SetEase(Ease.Linear)
            .OnUpdate(() => calls.Add("update")).OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        // Sits on another object and must outlive each kind of stop, which shows that killing by
        // target is not too broad.
        var other = rig.Tweens.LocalMove(rig["b"], Vector3.One, 1f);
        rig.Frames(2);
        switch (stop)
        {
            case Stop.Killed: tween.Kill(); break;
            // Completing first jumps to the end value, which explains the third "update" before
            // "complete" and "kill".
            case Stop.KilledCompleting: tween.Kill(complete: true); break;
            case Stop.KilledByTarget: Assert.Equal(1, rig.Tweens.Kill(cube)); break;
            case Stop.KilledByObject: Assert.Equal(1, rig.Tweens.Kill(cube.GameObject)); break;
        }
        // Gives a stopped tween the chance to make a late call, which would lengthen the list.
        rig.Frames(2);
        Assert.Equal(expected, string.Join(",", calls));
        Near(endX, cube.LocalPosition.X);
        Assert.False(tween.IsActive);
        Assert.True(other.IsActive);
    }

    [Fact]
    public void A_destroyed_target_stops_its_tweens_without_callbacks()
    {
        using var rig = new TweenRig();
        var ui = rig.World.Find("ui")!;
        var rect = ui.GetComponent<UIRect>()!;
        var calls = 0;
        var move = rig.Tweens.AnchoredMove(rect, new Vector2(100, 0), 1f).OnUpdate(() => calls++).OnKill(() => calls += 100);
        float fill = 0;
        // To works on two delegates and has no object of its own; SetTarget ties its life to the
        // rect.
        var value = rig.Tweens.To(() => fill, v => fill = v, 1f, 1f).SetTarget(rect).OnComplete(() => calls += 100);
        rig.Frames(1);
        Assert.True(rig.Tweens.IsTweening(ui));
        rig.World.Destroy(ui);
        rig.Frames(1); // destroyed at the end of this frame
        // Updates from the frames before are expected; from here on, any call comes from a tween
        // whose target is gone.
        calls = 0;
        rig.Frames(10);
        Assert.Equal(0, calls);
        Assert.False(move.IsActive);
        Assert.False(value.IsActive);
        Assert.Equal(0, rig.Tweens.ActiveCount);
    }

    [Fact]
    public void Unscaled_tweens_run_through_a_pause_and_game_time_tweens_wait()
    {
        using var rig = new TweenRig();
        var game = rig.Tweens.LocalMove(rig["a"], new Vector3(1, 0, 0), 0.5f);
        var real = rig.Tweens.LocalMove(rig["b"], new Vector3(1, 0, 0), 0.5f).SetUnscaledTime();
        rig.Host.Pause(true);
        // Four frames are exactly the 0.5 s both tweens last: the unscaled one ends during the
        // pause, and the other has not moved.
        rig.Frames(4);
        Assert.False(real.IsActive);
        Assert.Equal(Vector3.Zero, rig["a"].LocalPosition);
        rig.Host.Pause(false);
        rig.Frames(4);
        Assert.False(game.IsActive);
    }

    [Fact]
    public void Completion_callbacks_may_chain_new_tweens_and_old_handles_stay_dead()
    {
        using var rig = new TweenRig();
        var tile = rig["a"];
        int turns = 0;
        var handles = new List<TweenHandle>();
        // Starts a quarter turn whose completion calls Turn again, so Kill and a new tween run
        // inside a callback of the system. The targets are 90, 180, 270 and 360 degrees, after
        // which turns is 4 and the chain stops facing the way it began.
        void Turn()
        {
            rig.Tweens.Kill(tile);
            handles.Add(rig.Tweens.LocalRotate(tile, new Vector3(0, 90 * (turns + 1), 0), 0.25f).OnComplete(() =>
            {
                if (++turns < 4) Turn();
            }));
        }
        Turn();
        rig.Frames(20);
        Assert.Equal(4, turns);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, tile.LocalRotation)) > 0.99999f);

        // A new tween takes a pooled slot; the stale handles of the old ones must not reach it.
        var fresh = rig.Tweens.LocalMove(tile, Vector3.One, 1f);
        // Completing is the stricter check: a stale handle that reached the new tween would throw
        // the tile to its end at once.
        foreach (var old in handles) old.Kill(complete: true);
        Assert.True(fresh.IsActive);
        rig.Frames(1);
        // After one frame of eight the default ease has covered 1 − 0.875², about 0.23 of the way.
        Assert.NotEqual(Vector3.One, tile.LocalPosition);
    }
}
