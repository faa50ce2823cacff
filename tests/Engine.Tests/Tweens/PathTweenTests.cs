/*
 * Checks tweens that move a transform along a path: even speed, waypoint reports and facing the
 * way ahead. Each test starts a path on an object of a TweenRig, advances whole frames and
 * compares positions, reports or angles. In the tests with the default rig a frame is 0.125 s, so
 * a path of 1 s takes 8 frames.
 */
using System.Numerics;
using static Engine.Tests.Tweens.TweenRig;

namespace Engine.Tests.Tweens;

public class PathTweenTests
{
    [Fact]
    public void A_catmull_rom_path_is_walked_at_constant_speed_through_its_points()
    {
        using var rig = new TweenRig(1f / 60f);
        var train = rig["a"];
        // Segments of very different lengths: a walk by curve parameter would change speed five-fold.
        Vector3[] points = [new(0, 0, 0), new(1, 0, 0), new(1, 0, 4), new(6, 0, 4)];
        var reached = new List<Vector3>();
        rig.Tweens.Path(train, points, 2f, PathType.CatmullRom).SetEase(Ease.Linear).OnWaypointChange(_ => reached.Add(train.Position));
        var steps = new List<float>();
        var last = Vector3.Zero;
        for (int i = 0; i < 120; i++)
        {
            rig.Frames(1);
            // The first frame is left out, which gives 119 distances from the 120 frames of the 2
            // s path.
            if (i > 0) steps.Add(Vector3.Distance(last, train.Position));
            last = train.Position;
        }
        float mean = steps.Average();
        Assert.All(steps, s => Assert.InRange(s, mean * 0.97f, mean * 1.03f));
        // Compared exactly: the last frame lands on the end point itself, with no rounding left
        // over.
        Assert.Equal(points[^1], train.Position);
        Assert.Equal(4, reached.Count);
        // Each point is reported within one frame's step of it.
        for (int i = 0; i < points.Length; i++) Assert.True(Vector3.Distance(points[i], reached[i]) <= mean * 1.01f, $"point {i}: {reached[i]}");
    }

    [Fact]
    public void Waypoints_are_reported_once_each_on_the_frame_they_are_reached()
    {
        using var rig = new TweenRig();
        var child = rig["parent/child"];
        var log = new List<(int Index, long Frame, Vector3 Local)>();
        var handle = rig.Tweens.LocalPath(child, [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1)], 1f).SetEase(Ease.Linear)
            .OnWaypointChange(i => log.Add((i, rig.World.Clock.FrameCount, child.LocalPosition)));
        rig.Frames(4);
        // World position: the parent stands at x = 10 and the child has reached local x = 1.
        Near(new Vector3(11, 0, 0), child.Position);
        rig.Frames(6);
        Assert.False(handle.IsActive);
        Assert.Equal([0, 1, 2], log.Select(l => l.Index));
        // The path is 2 long, so the corner at length 1 is reached at half time, frame 4, and the
        // end in frame 8; the start point is reported in the first frame.
        Assert.Equal([1L, 4L, 8L], log.Select(l => l.Frame));
        Near(new Vector3(1, 0, 0), log[1].Local);
        Assert.Equal(new Vector3(1, 0, 1), log[2].Local);
    }

    [Fact]
    public void Path_tweens_look_ahead_and_leave_locked_axes_as_they_were()
    {
        using var rig = new TweenRig();
        Vector3[] climb = [new(0, 0, 0), new(0, 0, 2), new(2, 1, 2)];
        var level = rig["a"];
        level.LocalEulerAngles = new Vector3(10, 0, 0);
        // With X and Z locked only the yaw may turn, so the pitch of 10 set above has to survive
        // the climb.
        rig.Tweens.LocalPath(level, climb, 1f).SetEase(Ease.Linear).SetLookAt(0.001f, AxisConstraint.X | AxisConstraint.Z);
        var free = rig["b"];
        free.LocalEulerAngles = new Vector3(0, 0, 0);
        var angles = new List<Vector3>();
        rig.Tweens.LocalPath(free, climb, 1f).SetEase(Ease.Linear).SetLookAt(0.001f, AxisConstraint.Z)
            .OnWaypointChange(_ => angles.Add(free.LocalEulerAngles));

        // The path is 2 + √5, about 4.24, long. Two frames cover 1.06, short of the corner at 2;
        // six cover 3.18, well up the second segment.
        rig.Frames(2); // on the first segment
        Near(new Vector3(10, 0, 0), level.LocalEulerAngles, 1e-2f);
        Near(Vector3.UnitZ, free.Forward);
        rig.Frames(4); // climbing the second
        Near(new Vector3(10, 90, 0), level.LocalEulerAngles, 1e-2f);
        var up = Vector3.Normalize(new Vector3(2, 1, 0));
        Near(up, free.Forward);
        Near(0f, free.LocalEulerAngles.Z, 1e-2f);
        rig.Frames(4); // ended: still facing the way it arrived
        Near(up, free.Forward);
        // The orientation is set before each waypoint is reported: the corner already faces the climb.
        Near(Rotations.ToEuler(Rotations.LookRotation(up, Vector3.UnitY)), angles[1], 1e-2f);
    }
}
