/*
 * Checks that a world-space canvas keeps its own size, maps canvas points to world positions and
 * stays out of screen-space hit tests. The single test boots a scene with a 400 x 200 canvas
 * scaled by 0.01 and compares three mapped points.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public class WorldCanvasTests
{
    [Fact]
    public void A_world_space_canvas_is_a_panel_in_the_scene_that_the_pointer_passes_through()
    {
        var res = new MemoryResourceProvider()
            .Add("Scenes/build.json", """{"scenes":["Scenes/A"]}""")
            .Add("Scenes/A.json", """
            {"objects":[
              {"name":"Camera","components":[{"type":"Camera"}]},
              {"name":"Sign","position":[2,1,10],"scale":[0.01,0.01,0.01],
               "components":[{"type":"Canvas","RenderMode":"WorldSpace","ReferenceResolution":[400,200],"WorldCamera":{"$ref":"Camera"}}],
               "children":[{"name":"Board","components":[{"type":"UIRect","AnchorMin":[0,0],"AnchorMax":[1,1],"SizeDelta":[0,0]},{"type":"Image"}]}]}
            ]}
            """);
        using var host = HeadlessHost.Create(res);
        host.Boot();
        host.RunFrames(1);
        var sign = host.World.Find("Sign")!;
        var canvas = sign.GetComponent<Canvas>()!;

        // The $ref names the game object, and the loaded property holds that object's Camera
        // component.
        Assert.Same(host.World.Find("Camera")!.GetComponent<Camera>(), canvas.WorldCamera);
        // Its size is its own, whatever the screen: one canvas pixel is one local unit.
        Assert.Equal(1f, canvas.ScaleFactor(host.ScreenSize));
        // Board is stretched over its parent with no extra size, so it reports the full reference
        // resolution.
        Assert.Equal(new UIRectangle(Vector2.Zero, new Vector2(400, 200)), sign.Transform.Find("Board")!.GameObject.GetComponent<UIRect>()!.GetCanvasRect(host.ScreenSize));
        Assert.Equal(new Vector3(2, 1, 10), canvas.CanvasToWorld(new Vector2(200, 100)));
        // The canvas is centred on the sign: the corner is (-200, -100) from the middle, times
        // 0.01 is (-2, -1), and added to (2, 1) gives (0, 0).
        AssertNear(new Vector3(0, 0, 10), canvas.CanvasToWorld(Vector2.Zero));
        AssertNear(new Vector3(4, 2, 10), canvas.CanvasToWorld(new Vector2(400, 200)));

        // Screen-space hit tests do not see it, even where its rectangle would cover the screen point.
        Assert.Null(UIRaycaster.Hit(host.World, new Vector2(100, 620)));
    }

    /// <summary>
    /// Scaling by 0.01 is inexact in floating point, so the corners are compared by distance rather
    /// than for equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{actual} is not {expected}");
}
