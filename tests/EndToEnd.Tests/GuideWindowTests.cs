using System.Numerics;
using EndToEnd.Tests.Support;
using Engine;
using TrainRun;

namespace EndToEnd.Tests;

/// <summary>The beginner guide in the real window: stage 1's first attempt shows the hint and the glowing tile over the board; the next attempt does not.</summary>
public class GuideWindowTests
{
    private static readonly Vector2 s_screen = new(1280, 720);

    [SkippableFact]
    public void Stage_1s_first_attempt_shows_the_hint_and_the_highlight_over_the_board_and_a_second_does_not()
    {
        string? why = DesktopRun.WindowUnavailable();
        Skip.If(why is not null, why);
        string folder = DesktopRun.NewDataDir();
        Directory.CreateDirectory(folder);
        try
        {
            var first = Shoot(folder, "guide1.png");
            var second = Shoot(folder, "again.png");

            // The hint's dark panel lies across the lower middle of the screen, only the first time.
            Assert.True(Dark(first[460, 560]), $"the hint panel at (460, 560) is {first[460, 560]}");
            Assert.False(Dark(second[460, 560]), $"the second attempt shows a hint panel: {second[460, 560]}");
            // The glow lies on stage 1's first movable tile, cell 6 of its 4 x 4 board.
            Assert.True(Glow(first) >= 8, $"around cell 6 only {Glow(first)} of 169 samples glow yellow");
            Assert.True(Glow(second) < Glow(first) / 2, $"the second attempt still glows around cell 6 ({Glow(second)} samples)");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static PngImage Shoot(string folder, string name)
    {
        string shot = Path.Combine(folder, name);
        using var run = DesktopRun.StartIn(folder, "--stage", "1", "--frames", "90", "--screenshot", shot);
        Assert.True(run.WaitForExit() == 0, run.Output + run.Errors);
        return PngImage.Read(shot);
    }

    private static bool Dark((int R, int G, int B) c) => c.R < 90 && c.G < 90 && c.B < 110;

    /// <summary>Yellow samples in a square around cell 6's top, with the stage camera as the game places it.</summary>
    private static int Glow(PngImage image)
    {
        var camera = GameObject.CreateTemplate("Camera").AddComponent<Camera>();
        camera.FieldOfView = 35f;
        camera.Transform.LocalPosition = new Vector3(-12.3f, 18.42f, 12.2f);
        camera.Transform.LocalEulerAngles = new Vector3(45, 135, 0);
        var p = camera.WorldToScreenPoint(NodeManager.GetCellLocalPos(6, 4) + new Vector3(0, 0.5f, 0), s_screen);
        int yellow = 0;
        for (int dx = -24; dx <= 24; dx += 4)
            for (int dy = -24; dy <= 24; dy += 4)
            {
                var (r, g, b) = image[(int)p.X + dx, (int)p.Y + dy];
                if (r > 200 && g > 170 && b < 150 && r - b > 80) yellow++;
            }
        return yellow;
    }
}
