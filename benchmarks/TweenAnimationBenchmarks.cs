using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>Receives the looping clip's event.</summary>
public sealed class BeatCounter : Behaviour
{
    public int Beats;

    public void Beat() => Beats++;
}

/// <summary>
/// The cost of one headless frame with many running tweens (moves, turns, paths with look-ahead,
/// restarted from stored completion callbacks) and looping animators with events, against an
/// empty frame. Allocated bytes per frame should be the same as the empty frame's.
/// </summary>
public class TweenAnimationBenchmarks : EmptyFrameBaseline
{
    private const int Count = 100;
    private static readonly Vector3[] s_route = [new(0, 0, 0), new(1, 0, 0), new(1, 0.5f, 1), new(3, 0.5f, 1), new(3, 0, 4)];

    protected override void Fill(World world)
    {
        var clip = new AnimationClip("pulse") { Loop = true }
            .AddTrack("", AnimatedProperty.Scale, new Keyframe(0, Vector3.One), new Keyframe(0.5f, new Vector3(1.2f)), new Keyframe(1, Vector3.One))
            .AddEvent(0.5f, "Beat");
        for (int i = 0; i < Count; i++)
        {
            var mover = world.CreateObject("mover" + i).Transform;
            var turner = world.CreateObject("turner" + i).Transform;
            var train = world.CreateObject("train" + i).Transform;
            Action move = null!, turn = null!, drive = null!;
            move = () => world.Tweens.LocalMove(mover, mover.LocalPosition.X > 0 ? Vector3.Zero : new Vector3(5, 0, 0), 0.4f).OnComplete(move);
            turn = () => world.Tweens.LocalRotate(turner, turner.LocalEulerAngles + new Vector3(0, 90, 0), 0.2f).OnComplete(turn);
            drive = () => world.Tweens.LocalPath(train, s_route, 1.5f, PathType.CatmullRom).SetEase(Ease.Linear)
                .SetLookAt(0.01f, AxisConstraint.Z).OnComplete(drive);
            move();
            turn();
            drive();
            var animated = world.CreateObject("animated" + i);
            animated.AddComponent<BeatCounter>();
            var animator = animated.AddComponent<Animator>();
            animator.Clips = [clip];
            animator.Play(clip);
        }
    }

    [Benchmark]
    public void FrameWithTweensAndAnimators() => Busy.RunFrames(1);
}
