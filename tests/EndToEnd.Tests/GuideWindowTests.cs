using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>The beginner guide in the real window: stage 1's first attempt shows the hint and the glowing tile over the board; the next attempt does not.</summary>
public class GuideWindowTests
{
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
            Assert.True(Dark(first[460, 600]), $"the hint panel at (460, 600) is {first[460, 600]}");
            Assert.False(Dark(second[460, 600]), $"the second attempt shows a hint panel: {second[460, 600]}");
            // Above the panel the two pictures differ only by the guide: the glowing tile and the hand, on the board.
            int changed = 0, samples = 0;
            for (int x = 300; x < 1000; x += 4)
                for (int y = 130; y < 520; y += 4)
                {
                    samples++;
                    var (r1, g1, b1) = first[x, y];
                    var (r2, g2, b2) = second[x, y];
                    if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60) changed++;
                }
            Assert.InRange(changed, 150, samples / 4);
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
}
