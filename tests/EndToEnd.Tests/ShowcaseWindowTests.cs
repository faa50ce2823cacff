/*
 * Compares one rendered frame of the 3D showcase with positions computed from the same scene.
 * ShowcaseShot is the class fixture: it runs the game once, on the first request for its image,
 * and also holds a Showcase used to project objects to window pixels. Each test gets the frame
 * through Image(), which skips when no window is available, then checks colours or brightness at
 * the projected points. The scene and image are shared between the tests, which only read them.
 */
using System.Numerics;
using EndToEnd.Tests.Support;
using Engine;

namespace EndToEnd.Tests;

/// <summary>One window run of the 3D showcase, its last frame written once and looked at by every test of the class.</summary>
public sealed class ShowcaseShot : IDisposable
{
    /// <summary>
    /// Lazy delays the window run until a test has passed its skip check. It also keeps an
    /// exception thrown by Take, so after a failed run every later test gets the same failure
    /// without a new run.
    /// </summary>
    private readonly Lazy<PngImage> _image = new(Take);

    internal PngImage Image => _image.Value;

    internal Showcase Scene { get; } = new();

    public void Dispose() => Scene.Dispose();

    private static PngImage Take()
    {
        string folder = Path.Combine(Path.GetTempPath(), "trainrun-e2e-showcase-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(folder, "showcase.png");
        try
        {
            using var run = DesktopRun.Start(window: true, args: ["--assets", Showcase.Folder, "--frames", "90", "--seed", "3", "--screenshot", shot]);
            Assert.True(run.WaitForExit() == 0, run.Output + run.Errors);
            // A warning on the error stream fails the run even when the exit code is 0.
            Assert.DoesNotContain("[Warning]", run.Errors);
            // The picture has to be read here, because the finally block deletes its folder as the
            // method returns.
            return PngImage.Read(shot);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}

public class ShowcaseWindowTests(ShowcaseShot shot) : IClassFixture<ShowcaseShot>
{
    private static readonly Vector2 s_screen = new(1280, 720);

    [SkippableTheory]
    [InlineData("Box", "#E0913A")]
    [InlineData("Rounded Box", "#2FA89A")]
    [InlineData("Cylinder", "#D8342C")]
    [InlineData("Sphere", "#8A4FD8")]
    [InlineData("Sweep", "#5C7894")]
    public void Each_built_mesh_shows_its_colour_and_throws_a_shadow_darker_than_the_lit_ground_beside_it(string name, string color)
    {
        var image = Image();
        var scene = shot.Scene;
        var camera = scene.Camera("Camera");
        var top = Showcase.Pixel(camera, scene.TopOf(name), s_screen);
        Assert.True(Pixels.Near(image[top.X, top.Y], color), $"{name} at {top} is {image[top.X, top.Y]}, not lit {color}");

        // The shadow of the mesh's top is where its darkness is sampled. The comparison point lies
        // 1.2 units away along z, and its colour is checked too, so that a wrongly placed sample
        // cannot pass as lit ground.
        var shadowed = scene.ShadowOnGround(scene.TopOf(name));
        // The same ground a little nearer the camera, out of every shadow.
        var lit = shadowed - new Vector3(0, 0, 1.2f);
        var dark = Showcase.Pixel(camera, shadowed, s_screen);
        var bright = Showcase.Pixel(camera, lit, s_screen);
        float inShadow = Pixels.Luma(image[dark.X, dark.Y]), inLight = Pixels.Luma(image[bright.X, bright.Y]);
        Assert.True(Pixels.Near(image[bright.X, bright.Y], "#9DB88A"), $"the lit ground at {bright} is {image[bright.X, bright.Y]}");
        Assert.True(inShadow < inLight * 0.8f, $"{name}'s shadow at {dark} ({image[dark.X, dark.Y]}) is not darker than the ground at {bright} ({image[bright.X, bright.Y]})");
    }

    // Points a quarter and three quarters along each road: true where the fill must be.
    [SkippableTheory]
    [InlineData("Road Empty", false, false)]
    [InlineData("Road Half", true, false)]
    [InlineData("Road Half Reverse", false, true)]
    [InlineData("Road Full", true, true)]
    [InlineData("Road Curve", false, true)]
    public void A_road_is_bright_where_its_fill_has_reached_and_muted_elsewhere(string road, bool firstQuarter, bool lastQuarter)
    {
        var image = Image();
        var scene = shot.Scene;
        var path = scene.Object(road).GetComponent<SweepMesh>()!.Path;
        foreach (var (u, filled) in new[] { (0.25f, firstQuarter), (0.75f, lastQuarter) })
        {
            // The path is in the road's own space, so the point is lifted 0.03 there and then
            // taken to world space for projection.
            var world = scene.Point(road, AlongPath(path, u) + new Vector3(0, 0.03f, 0));
            var (x, y) = Showcase.Pixel(scene.Camera("Camera"), world, s_screen);
            var (r, g, b) = image[x, y];
            // The two ranges leave a gap: a red of 150 is neither bright nor muted and fails
            // whichever is expected. A pixel of (200, 150, 60) counts as fill, since red leads
            // blue by 140.
            bool bright = r > 170 && g > 110 && r - b > 120;
            bool muted = r < 130 && Math.Abs(r - b) < 60;
            Assert.True(filled ? bright : muted, $"{road} at u = {u} ({x}, {y}) is ({r}, {g}, {b}); expected {(filled ? "the fill" : "the bed")}");
        }
    }

    [SkippableFact]
    public void Glass_shows_what_stands_behind_it_and_the_particle_burst_shows_in_front_of_the_sky()
    {
        var image = Image();
        var scene = shot.Scene;
        var camera = scene.Camera("Camera");
        // The cylinder without glass is the reference. Behind the glass, red must still lead green
        // by more than 20, which shows the cylinder, while blue must exceed the bare cylinder's by
        // more than 30, which shows the tint.
        var behind = Showcase.Pixel(camera, scene.Object("Behind Glass").Transform.Position, s_screen);
        var bare = Showcase.Pixel(camera, scene.Object("Cylinder").Transform.Position, s_screen);
        var (r, g, b) = image[behind.X, behind.Y];
        var (_, _, bareBlue) = image[bare.X, bare.Y];
        // Drawn first or with depth writes, the glass would hide the cylinder or be hidden by it.
        Assert.True(r > g + 20 && b > bareBlue + 30, $"through the glass at {behind}: ({r}, {g}, {b}); the bare cylinder's blue is {bareBlue}");

        var burst = Showcase.Pixel(camera, scene.Object("Burst").Transform.Position, s_screen);
        // Single particles have no predictable pixel, so pink is counted over a square of 121 by
        // 121 pixels around the burst; just over 1 % of its 14,641 pixels is enough.
        int pink = 0;
        for (int y = burst.Y - 60; y <= burst.Y + 60; y++)
            for (int x = burst.X - 60; x <= burst.X + 60; x++)
            {
                var (pr, pg, pb) = image[x, y];
                if (pr > 200 && pb > 130 && pg < 150) pink++;
            }
        Assert.True(pink > 150, $"only {pink} pink particle pixels around {burst}");
    }

    [SkippableFact]
    public void The_corner_camera_draws_its_own_view_without_the_layers_it_does_not_see_over_the_main_cameras_sky()
    {
        var image = Image();
        var scene = shot.Scene;
        var corner = scene.Camera("Corner Camera");
        // The corner camera keeps its own viewport here, so the projected pixel falls inside its
        // part of the window.
        var sphere = Showcase.Pixel(corner, scene.TopOf("Sphere"), s_screen);
        Assert.True(Pixels.Near(image[sphere.X, sphere.Y], "#8A4FD8"), $"the corner view of the sphere at {sphere} is {image[sphere.X, sphere.Y]}");
        // The ground is on a layer the corner camera leaves out: its clear colour shows instead.
        var between = Showcase.Pixel(corner, new Vector3(-1.25f, 0, 2), s_screen);
        Assert.True(Pixels.Equal(image[between.X, between.Y], "#203048", 3), $"the corner view between the meshes at {between} is {image[between.X, between.Y]}");

        // The main camera's sky runs from its top colour at the top row towards its bottom colour.
        var main = scene.Camera("Camera");
        for (int y = 0; y <= 120; y += 60)
        {
            // Row 0 is the top colour and row 719 the bottom one, so row 120 expects about 17 % of
            // the way between them.
            var expected = Color.Lerp(main.SkyTop!.Value, main.SkyBottom!.Value, y / 719f);
            Assert.True(Pixels.Equal(image[300, y], expected, 4), $"sky at (300, {y}) is {image[300, y]}, expected {expected}");
        }
    }

    /// <summary>
    /// Tests take the frame through this method and not from the fixture directly, because the skip
    /// check must come before the first read starts the window run.
    /// </summary>
    private PngImage Image()
    {
        string? why = DesktopRun.WindowUnavailable();
        Skip.If(why is not null, why);
        return shot.Image;
    }

    /// <summary>
    /// Finds the point at the fraction u of the path's length, not of its point count, so uneven
    /// segments do not shift it. For segments of length 2 and 2 with u = 0.75, left starts at 3,
    /// drops to 1 after the first segment, and the result is halfway along the second.
    /// </summary>
    private static Vector3 AlongPath(Vector3[] path, float u)
    {
        float length = 0;
        for (int i = 1; i < path.Length; i++) length += Vector3.Distance(path[i - 1], path[i]);
        float left = u * length;
        for (int i = 1; i < path.Length; i++)
        {
            float step = Vector3.Distance(path[i - 1], path[i]);
            if (left <= step) return Vector3.Lerp(path[i - 1], path[i], left / step);
            left -= step;
        }
        // Reached when rounding leaves a small remainder after the last segment; the end point is
        // then the answer.
        return path[^1];
    }
}
