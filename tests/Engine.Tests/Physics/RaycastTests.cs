/*
 * Checks ray casts against box and ball colliders in small scenes booted from in-memory JSON.
 * Board sets up a camera and three boxes for the box tests, while the ball tests build scenes of
 * their own. Each test runs one frame before it asks the world's physics, then compares the
 * object, point or distance with values worked out from the scene. Whoever calls Board disposes
 * the host.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class RaycastTests
{
    private static (HeadlessHost Host, Camera Camera) Board(Vector2 screen)
    {
        // Colliders without a Size are one unit on a side, so near and far have their top faces at
        // y 0.5. The turned box measures 2 by 1 by 0.4 in the world, its Size times its scale.
        var res = new MemoryResourceProvider()
            .Add("Scenes/build.json", """{"scenes":["Scenes/A"]}""")
            .Add("Scenes/A.json", """
            {"objects":[
              {"name":"Camera","position":[-12.3,18.42,12.2],"rotation":[45,135,0],"components":[{"type":"Camera"}]},
              {"name":"near","position":[0.72,0,-0.82],"components":[{"type":"BoxCollider"}]},
              {"name":"far","position":[3,0,-3],"components":[{"type":"BoxCollider"}]},
              {"name":"turned","position":[-4,0,4],"rotation":[0,45,0],"scale":[2,1,2],"components":[{"type":"BoxCollider","Size":[1,1,0.2]}]}
            ]}
            """);
        var host = HeadlessHost.Create(res, screenSize: screen);
        host.Boot();
        host.RunFrames(1);
        return (host, host.World.Find("Camera")!.GetComponent<Camera>()!);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2340, 1080)]
    public void A_ray_through_a_screen_point_hits_the_box_drawn_there(float w, float h)
    {
        var (host, camera) = Board(new Vector2(w, h));
        using (host)
        {
            var physics = host.World.Physics;
            // The camera looks 45 degrees down from y 18.42, so its centre ray drops 17.92 to the
            // top face and travels as far sideways, about 12.67 on both x and z. It lands near
            // (0.37, 0.5, -0.47), which is on the near box.
            Assert.True(physics.Raycast(camera.ScreenPointToRay(new Vector2(w / 2, h / 2), new Vector2(w, h)), out var hit));
            Assert.Equal("near", hit.GameObject.Name);
            Assert.InRange(hit.Point.Y, 0.49f, 0.51f); // the top face

            // Projecting a known point and casting back through the result checks that the two
            // conversions undo each other at this screen size.
            var farCentre = camera.WorldToScreenPoint(new Vector3(3, 0.5f, -3), new Vector2(w, h));
            Assert.True(physics.Raycast(camera.ScreenPointToRay(new Vector2(farCentre.X, farCentre.Y), new Vector2(w, h)), out hit));
            Assert.Equal("far", hit.GameObject.Name);
        }
    }

    [Fact]
    public void The_nearest_hit_wins_and_inactive_or_disabled_colliders_are_missed()
    {
        var (host, _) = Board(new Vector2(1280, 720));
        using (host)
        {
            var physics = host.World.Physics;
            var ray = new Ray(new Vector3(0.72f, 10, -0.82f), -Vector3.UnitY);
            Assert.True(physics.Raycast(ray, out var hit));
            // From y 10 down to the top face at 0.5 is 9.5.
            Assert.Equal(("near", 9.5f), (hit.GameObject.Name, MathF.Round(hit.Distance, 3)));

            // Along the diagonal the near box stands in front of the far one.
            var diagonal = new Ray(new Vector3(-5, 0, 5), Vector3.Normalize(new Vector3(1, 0, -1)));
            Assert.True(physics.Raycast(diagonal, out hit));
            Assert.Equal("turned", hit.GameObject.Name);
            // A disabled component and an inactive object are two separate ways out of the cast.
            // No frame runs in between, so each must count from the next cast on.
            host.World.Find("turned")!.GetComponent<BoxCollider>()!.Enabled = false;
            Assert.True(physics.Raycast(diagonal, out hit));
            Assert.Equal("near", hit.GameObject.Name);
            host.World.Find("near")!.SetActive(false);
            Assert.True(physics.Raycast(diagonal, out hit));
            Assert.Equal("far", hit.GameObject.Name);
            // The far box begins about 10.6 units along the ray, beyond the limit of 5.
            Assert.False(physics.Raycast(diagonal, out _, maxDistance: 5f));
        }
    }

    /// <summary>
    /// The ball reaches 3 on x and 2 on y and z. At x 2.9 its height is 2 * sqrt(1 - (2.9 / 3)^2),
    /// about 0.51. At (1.8, 1.8) the sum 0.6^2 + 0.9^2 is 1.17, above 1, so the ray passes outside.
    /// </summary>
    [Theory]
    // a ray straight down at (x, z) over a ball of radius 2 (scaled by 1.5 on x) at the origin: whether it hits, and the height it hits at
    [InlineData(0f, 0f, true, 2f)]
    [InlineData(2.9f, 0f, true, 0.51f)]    // near the rim of the stretched side
    [InlineData(1.8f, 1.8f, false, 0f)]    // inside the ball's box, outside the ball
    [InlineData(0f, 2.1f, false, 0f)]      // just beside it on the unstretched side
    public void A_ball_is_hit_on_its_round_surface_and_missed_where_its_box_would_stick_out(float x, float z, bool hits, float height)
    {
        var res = new MemoryResourceProvider()
            .Add("Scenes/build.json", """{"scenes":["Scenes/A"]}""")
            .Add("Scenes/A.json", """
            {"objects":[{"name":"ball","scale":[1.5,1,1],"components":[{"type":"SphereCollider","Radius":2}]}]}
            """);
        using var host = HeadlessHost.Create(res);
        host.Boot();
        host.RunFrames(1);
        bool hit = host.World.Physics.Raycast(new Ray(new Vector3(x, 10, z), -Vector3.UnitY), out var found);
        Assert.Equal(hits, hit);
        if (hits) Assert.Equal(height, found.Point.Y, 2);
    }

    [Fact]
    public void A_ray_that_starts_inside_a_ball_hits_it_where_it_starts_and_one_pointing_away_misses_it()
    {
        var res = new MemoryResourceProvider()
            .Add("Scenes/build.json", """{"scenes":["Scenes/A"]}""")
            .Add("Scenes/A.json", """{"objects":[{"name":"ball","position":[0,0,5],"components":[{"type":"SphereCollider"}]}]}""");
        using var host = HeadlessHost.Create(res);
        host.Boot();
        host.RunFrames(1);
        var physics = host.World.Physics;
        Assert.True(physics.Raycast(new Ray(new Vector3(0, 0, 5.1f), Vector3.UnitZ), out var inside));
        Assert.Equal(0f, inside.Distance, 3);
        // The ball lies on this line but behind the origin, so a cast that accepted negative
        // distances would fail here.
        Assert.False(physics.Raycast(new Ray(new Vector3(0, 0, 3), -Vector3.UnitZ), out _));
        Assert.True(physics.Raycast(new Ray(new Vector3(0, 0, 3), Vector3.UnitZ), out var ahead));
        // With no Radius given the ball's near side is at z 4.5, a radius of 0.5, which is 1.5
        // from the origin at z 3.
        Assert.Equal(1.5f, ahead.Distance, 3);
    }
}
