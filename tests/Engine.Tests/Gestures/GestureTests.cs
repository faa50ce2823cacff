/*
 * Drives gesture recognizers and the orbit camera with simulated pointer and wheel input on a
 * headless host. Each test boots the same small scene through Board, then either attaches a
 * recognizer and records the states it reports, or drags and inspects the camera's transform.
 * Pointer moves and frames run in a fixed sequence, so deltas, velocities and inertia can be
 * checked as numbers.
 */
using System.Numerics;

namespace Engine.Tests.Gestures;

public class GestureTests
{
    /// <summary>
    /// The tile sits where the camera's axis meets the ground, so a tap at Centre lands on it. It
    /// is also the point the orbit tests use as pivot. One frame runs after boot, before any input
    /// is sent.
    /// </summary>
    private static HeadlessHost Board()
    {
        var res = new MemoryResourceProvider()
            .Add("Scenes/build.json", """{"scenes":["Scenes/A"]}""")
            .Add("Scenes/A.json", """
            {"objects":[
              {"name":"Camera","position":[-12.3,18.42,12.2],"rotation":[45,135,0],"components":[{"type":"Camera"},{"type":"PanOrbitCamera"}]},
              {"name":"tile","position":[0.72,0,-0.82],"components":[{"type":"BoxCollider"}]}
            ]}
            """);
        var host = HeadlessHost.Create(res);
        host.Boot();
        host.RunFrames(1);
        return host;
    }

    private static readonly Vector2 Centre = new(640, 360);

    [Fact]
    public void A_tap_counts_only_on_its_object_and_not_through_the_ui()
    {
        using var host = Board();
        var tap = new TapGestureRecognizer { View = host.World.Find("tile") };
        int taps = 0;
        tap.StateUpdated += g => { if (g.State == GestureState.Ended) taps++; };
        host.World.Gestures.AddGesture(tap);

        host.Tap(Centre);
        host.Tap(new Vector2(50, 50));
        Assert.Equal(1, taps);
        host.Drag(Centre, Centre + new Vector2(200, 0)); // moved too far: not a tap
        Assert.Equal(1, taps);

        var overlay = host.World.CreateObject("button");
        // Centre has x = 640, so the overlay covers it and must swallow the tap before it reaches
        // the tile.
        host.World.Gestures.UIHitTest = p => p.X > 600 ? overlay : null;
        host.Tap(Centre);
        Assert.Equal(1, taps);
        // Cleared so that the taps below can be stopped only by the Running switch and then by the
        // removal, not by the overlay.
        host.World.Gestures.UIHitTest = null;

        host.World.Gestures.Running = false;
        host.Tap(Centre);
        host.World.Gestures.Running = true;
        host.World.Gestures.RemoveGesture(tap);
        host.Tap(Centre);
        Assert.Equal(1, taps);
    }

    [Fact]
    public void A_pan_begins_past_its_threshold_reports_deltas_upwards_and_ends_on_release()
    {
        using var host = Board();
        // Keeps the scene's own drag handling out of the way, leaving the recognizer under test to
        // react alone.
        host.World.Find("Camera")!.GetComponent<PanOrbitCamera>()!.Enabled = false;
        var pan = new PanGestureRecognizer();
        var states = new List<(GestureState, float, float)>();
        pan.StateUpdated += g => states.Add((g.State, g.DeltaX, g.DeltaY));
        host.World.Gestures.AddGesture(pan);

        host.PointerDown(Centre);
        host.PointerMove(Centre + new Vector2(3, 0)); // below the threshold
        host.PointerMove(Centre + new Vector2(10, -10)); // screen y down is gesture y up
        host.PointerMove(Centre + new Vector2(20, -10));
        Assert.Equal(450, pan.VelocityX, 0); // 10 px in 1/60 s (600 px/s), smoothed with the 300 before
        host.PointerUp();
        // Began reports the whole 10 px since the press, not the 7 px since the last move, so the
        // travel spent below the threshold is not lost. The release adds no movement of its own.
        Assert.Equal([(GestureState.Began, 10, 10), (GestureState.Executing, 10, 0), (GestureState.Ended, 0, 0)], states);

        var two = new PanGestureRecognizer { MinimumNumberOfTouches = 2, MaximumNumberOfTouches = 2 };
        int twoFinger = 0;
        two.StateUpdated += g => { if (g.State == GestureState.Executing) twoFinger++; };
        host.World.Gestures.AddGesture(two);
        host.Drag(Centre, Centre + new Vector2(100, 0), 5, PointerButton.Right);
        Assert.Equal(3, states.Count); // the right button is two fingers: the one-finger pan ignores it
        Assert.True(twoFinger >= 3);
        host.Drag(Centre, Centre + new Vector2(100, 0), 5);
        // The same drag with the default button must reach the one-finger pan, which shows that
        // the count above stood still because of the button.
        Assert.True(states.Count > 3);
    }

    [Fact]
    public void The_wheel_pinches_after_its_threshold()
    {
        using var host = Board();
        var scale = new ScaleGestureRecognizer();
        var seen = new List<(GestureState, float)>();
        scale.StateUpdated += g => seen.Add((g.State, ((ScaleGestureRecognizer)g).ScaleMultiplier));
        host.World.Gestures.AddGesture(scale);
        host.Wheel(1);
        Assert.Empty(seen); // 0.1 of 0.15
        // The opposite notch must add to the first one, not cancel it: 0.1 + 0.1 passes 0.15,
        // while a net movement of zero would never begin the gesture.
        host.Wheel(-1);
        // With no further wheel input, these frames let the gesture end by itself; there is no
        // release event to do it.
        host.RunFrames(10);
        Assert.Equal(GestureState.Began, seen[0].Item1);
        Assert.Equal((GestureState.Executing, 0.9f), (seen[1].Item1, MathF.Round(seen[1].Item2, 3)));
        Assert.Equal(GestureState.Ended, seen[^1].Item1);
    }

    [Fact]
    public void Dragging_empty_space_swings_the_camera_around_the_board_at_a_fixed_distance()
    {
        using var host = Board();
        var camera = host.World.Find("Camera")!;
        var pivot = new Vector3(0.72f, 0, -0.82f);
        // About 26.05 units, the radius the orbit has to keep.
        float distance = Vector3.Distance(camera.Transform.Position, pivot);

        // Starts away from the tile, on empty space.
        host.Drag(new Vector2(100, 600), new Vector2(400, 600), 10);
        host.RunFrames(60); // inertia fades out
        var t = camera.Transform;
        Assert.InRange(Vector3.Distance(t.Position, pivot), distance - 0.05f, distance + 0.05f);
        // Going one radius along the view must arrive back at the pivot; distance alone would also
        // hold for a camera that had turned away.
        Assert.True(Vector3.Distance(t.Position + t.Forward * distance, pivot) < 0.1f, "still looks at the board centre");
        Assert.NotEqual(135f, t.EulerAngles.Y, 1);

        host.Drag(new Vector2(100, 100), new Vector2(100, 700), 10); // tilt far past the limit
        host.RunFrames(60);
        // The tilt has to stay within 20 to 80 degrees, with 0.1 to spare for rounding.
        Assert.InRange(t.EulerAngles.X, 19.9f, 80.1f);

        var orbit = camera.GetComponent<PanOrbitCamera>()!;
        orbit.Running = false;
        var before = t.Position;
        host.Drag(new Vector2(100, 600), new Vector2(400, 600), 10);
        // Exact equality is intended: with the switch off nothing may write to the transform, so
        // there is no rounding to allow for.
        Assert.Equal(before, t.Position);
    }
    [Fact]
    public void A_pan_that_began_while_the_switch_was_off_leaves_the_camera_alone_when_it_comes_back_on()
    {
        using var host = Board();
        var t = host.World.Find("Camera")!.Transform;
        var orbit = t.GameObject.GetComponent<PanOrbitCamera>()!;
        var (position, rotation) = (t.Position, t.Rotation);

        orbit.Running = false; // a tile is held when the finger goes down
        host.PointerDown(new Vector2(100, 600));
        // These moves take the pan past its start while the switch is off, which is what must bar
        // the camera from following the rest of it.
        for (int i = 1; i <= 5; i++) host.PointerMove(new Vector2(100 + 20 * i, 600));
        orbit.Running = true; // the tile was let go while the same finger still moves
        for (int i = 6; i <= 10; i++) host.PointerMove(new Vector2(100 + 20 * i, 600));
        host.PointerUp();
        // Gives any inertia left over from the ignored pan time to show before the placement is
        // compared.
        host.RunFrames(30);
        Assert.Equal((position, rotation), (t.Position, t.Rotation));

        host.Drag(new Vector2(100, 600), new Vector2(400, 600), 10); // the next pan orbits again
        Assert.NotEqual(position, t.Position);
    }
}
