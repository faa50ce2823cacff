/*
 * Checks pictures that the picture program renders through a named camera at a requested size.
 * Each test passes its steps to Take, which runs the program to its end and returns the folder of
 * written PNG files. The test then loads its own Showcase, projects known objects through the same
 * camera, and reads the picture at those pixels. The sizes and moves in the step strings therefore
 * have to match what the test applies to its own scene.
 */
using System.Numerics;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

public class OffscreenPictureTests
{
    private static readonly Vector2 s_size = new(1280, 720);

    [SkippableFact]
    public void A_hidden_window_draws_a_cameras_scene_into_a_picture_of_its_own_size_the_right_way_up()
    {
        // A shot step names the camera, the size in pixels and the file name that Read later takes
        // without ".png".
        using var pictures = Take("shot:Camera:1280x720:main", "shot:Corner Camera:480x360:corner");
        using var scene = new Showcase();

        var main = pictures.Read("main");
        Assert.Equal((1280, 720), (main.Width, main.Height));
        var camera = scene.Camera("Camera");
        // Sky on top and ground below: the picture is not upside down.
        Assert.True(Pixels.Equal(main[300, 0], camera.SkyTop!.Value, 4), $"top row: {main[300, 0]}");
        var sphere = Showcase.Pixel(camera, scene.TopOf("Sphere"), s_size);
        Assert.True(Pixels.Near(main[sphere.X, sphere.Y], "#8A4FD8"), $"sphere at {sphere}: {main[sphere.X, sphere.Y]}");
        // Glass and particles blend their colour in but leave the picture opaque.
        var glass = Showcase.Pixel(camera, scene.Object("Behind Glass").Transform.Position, s_size);
        Assert.Equal(255, main.Alpha(glass.X, glass.Y));
        // One camera only: where the window shows the corner camera, the picture has the main camera's sky.
        Assert.False(Pixels.Equal(main[1100, 100], "#203048", 20), $"the corner camera's clear colour at (1100, 100): {main[1100, 100]}");

        // The corner camera fills the whole picture, not its corner of the window.
        var cornerPicture = pictures.Read("corner");
        Assert.Equal((480, 360), (cornerPicture.Width, cornerPicture.Height));
        var corner = scene.Camera("Corner Camera");
        // The corner picture is filled by its camera, so the viewport is widened to the full
        // target before projecting; otherwise the box would be looked for inside a corner of the
        // 480x360 picture.
        corner.Viewport = new Vector4(0, 0, 1, 1);
        var seen = Showcase.Pixel(corner, scene.TopOf("Box"), new Vector2(480, 360));
        Assert.True(Pixels.Near(cornerPicture[seen.X, seen.Y], "#E0913A"), $"box at {seen} of the corner picture: {cornerPicture[seen.X, seen.Y]}");
    }

    [SkippableFact]
    public void A_shadow_follows_its_caster_when_the_caster_moves_between_pictures()
    {
        using var pictures = Take("shot:Camera:1280x720:before", "move:Box:-5,0.5,-3.5", "shot:Camera:1280x720:after");
        using var scene = new Showcase();
        var camera = scene.Camera("Camera");
        // The old shadow has to be projected before the next line moves the box, since both
        // positions come from the same scene object.
        var oldShadow = Showcase.Pixel(camera, scene.ShadowOnGround(scene.TopOf("Box")), s_size);
        scene.Object("Box").Transform.Position = new Vector3(-5, 0.5f, -3.5f);
        var newShadow = Showcase.Pixel(camera, scene.ShadowOnGround(scene.TopOf("Box")), s_size);

        var before = pictures.Read("before");
        var after = pictures.Read("after");
        // Ground brightness is taken where the shadow will fall later, while it is still lit. With
        // a luma of 160 there, a shadow must be under 128 and uncovered ground over 152.
        float lit = Pixels.Luma(before[newShadow.X, newShadow.Y]);
        Assert.True(Pixels.Luma(before[oldShadow.X, oldShadow.Y]) < lit * 0.8f, $"no shadow at {oldShadow} before the move");
        Assert.True(Pixels.Luma(after[newShadow.X, newShadow.Y]) < lit * 0.8f, $"no shadow at {newShadow} after the move: {after[newShadow.X, newShadow.Y]}");
        Assert.True(Pixels.Near(after[oldShadow.X, oldShadow.Y], "#9DB88A") && Pixels.Luma(after[oldShadow.X, oldShadow.Y]) > lit * 0.95f,
            $"the old shadow at {oldShadow} is still there after the move: {after[oldShadow.X, oldShadow.Y]}");
    }

    /// <summary>
    /// Skips the test when no window can be opened, and returns only after the program has exited
    /// with 0. The caller owns the result, and disposing it deletes the folder.
    /// </summary>
    private static Pictures Take(params string[] steps)
    {
        string? why = DesktopRun.WindowUnavailable();
        Skip.If(why is not null, why);
        var pictures = new Pictures();
        using var run = DesktopRun.StartPictureProgram(["picture", Showcase.Folder, pictures.Folder, .. steps]);
        Assert.True(run.WaitForExit() == 0, run.Output + run.Errors);
        return pictures;
    }

    private sealed class Pictures : IDisposable
    {
        public string Folder { get; } = Path.Combine(Path.GetTempPath(), "trainrun-e2e-pictures-" + Guid.NewGuid().ToString("N"));

        public PngImage Read(string name) => PngImage.Read(Path.Combine(Folder, name + ".png"));

        public void Dispose()
        {
            if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
        }
    }
}
