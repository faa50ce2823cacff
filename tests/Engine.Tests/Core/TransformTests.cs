/*
 * Pins down the rotation conventions and the hierarchy behaviour of transforms. The rotation tests
 * call the Euler conversions directly, then check them through a camera's forward vector. The
 * hierarchy tests build small object trees in an in-memory world and compare placements, paths and
 * sibling order before and after each change. Positions are compared by distance within a
 * tolerance, since the matrix and quaternion arithmetic rounds.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static World NewWorld() => new(new WorldOptions
    {
        TimeSource = new ManualTimeSource(),
        Resources = new MemoryResourceProvider(),
        Store = KeyValueStore.InMemory(),
    });

    /// <summary>
    /// The last two rows fix the order of the turns. With (0, 90, 90), z first takes X to Y, which
    /// the y turn leaves alone; y first would take X to -Z, which the z turn leaves alone, and the
    /// row would fail.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Turns => new()
    {
        // angles, direction in, direction out
        { new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { new(0, 90, 0), Vector3.UnitX, -Vector3.UnitZ },
        { new(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        { new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        // z is applied first, then x, then y
        { new(90, 90, 0), Vector3.UnitY, Vector3.UnitX },
        { new(0, 90, 90), Vector3.UnitX, Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Euler_angles_follow_the_house_conventions(Vector3 angles, Vector3 input, Vector3 expected) =>
        Near(expected, Vector3.Transform(input, Rotations.FromEuler(angles)));

    [Theory]
    [InlineData(45, 135, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    [InlineData(89.9f, 0, 0)]
    public void Euler_angles_survive_a_round_trip(float x, float y, float z)
    {
        var q = Rotations.FromEuler(x, y, z);
        var back = Rotations.FromEuler(Rotations.ToEuler(q));
        // A quaternion and its negation are the same rotation, so the sign of the dot product is
        // ignored; comparing components or raw angles could reject a correct result.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f);
    }

    [Fact]
    public void Stage_camera_looks_down_at_the_board_centre()
    {
        var obj = GameObject.CreateTemplate("Camera");
        obj.Transform.LocalPosition = new Vector3(-12.3f, 18.42f, 12.2f);
        obj.Transform.LocalEulerAngles = new Vector3(45, 135, 0);
        Near(new Vector3(0.5f, -MathF.Sqrt(0.5f), -0.5f), obj.Transform.Forward);
        // Where the view axis meets the ground.
        var p = obj.Transform.Position;
        var f = obj.Transform.Forward;
        // Solves p.Y + s * f.Y = 0 for the distance s along the view. Here s = 18.42 / 0.7071,
        // about 26.05, so x = -12.3 + 13.025 and z = 12.2 - 13.025, or roughly (0.72, 0, -0.82).
        var hit = p + f * (-p.Y / f.Y);
        Near(new Vector3(0.72f, 0, -0.82f), hit, 0.01f);
    }

    [Fact]
    public void Children_follow_their_parent_and_reparenting_keeps_world_or_local_placement()
    {
        var world = NewWorld();
        var parent = world.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = world.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Scale, then turn, then move: (0, 0, 1) becomes (0, 0, 2), the 90 degree y turn makes it
        // (2, 0, 0), and the parent's offset gives (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Transform.Position);

        var other = world.CreateObject("other");
        child.Transform.SetParent(other.Transform, keepWorld: true);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        // The new parent has unit scale, so the child must take over the factor 2 it used to
        // inherit.
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);

        var local = child.Transform.LocalPosition;
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        // Keeping the local placement moves the child in the world: local (12, 0, 0) now lands at
        // (10, 0, -24).
        Near(local, child.Transform.LocalPosition);
        Near(parent.Transform.TransformPoint(local), child.Transform.Position);
    }

    [Fact]
    public void Paths_and_sibling_order()
    {
        var world = NewWorld();
        var a = world.CreateObject("A");
        var b = world.CreateObject("B", a.Transform);
        var c = world.CreateObject("C", b.Transform);
        var d = world.CreateObject("D", a.Transform);
        Assert.Same(c.Transform, a.Transform.Find("B/C"));
        Assert.Null(a.Transform.Find("B/X"));
        Assert.Same(a.Transform, a.Transform.Find(""));
        Assert.Equal("B/C", c.Transform.PathFrom(a.Transform));
        Assert.Same(c, world.Find("A/B/C"));

        Assert.Equal(0, b.Transform.SiblingIndex);
        b.Transform.SetAsLastSibling();
        Assert.Equal(1, b.Transform.SiblingIndex);
        Assert.Same(d.Transform, a.Transform.GetChild(0));
        b.Transform.SiblingIndex = 0;
        Assert.Same(b.Transform, a.Transform.GetChild(0));
        // C is a descendant of A, so this move would close a loop in the hierarchy and must be
        // refused.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(c.Transform));
    }
}
