using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>
/// The window keeps its last scene picture while only the UI changes, and the picture of what lies
/// under a full-screen backdrop while only what lies over it changes: the board fixture with its
/// screen-space bar and a dimming panel, photographed from the window's own frames with the kept
/// pictures and with everything drawn anew.
/// </summary>
public class ScenePictureWindowTests
{
    [SkippableFact]
    public void A_kept_scene_picture_matches_a_full_draw_and_a_moved_block_is_drawn_anew()
    {
        // Without multisampling, as software GL draws by default.
        using var run = new PictureRun("--no-antialiasing",
            "frame:before", "fill:UI/Bar/Fill:0.75", "frame:kept", "redraw:on", "frame:full", "redraw:off",
            "move:Board/Block 1:0,0.5,0", "frame:moved", "redraw:on", "frame:moved-full");
        // The steps start after ten quiet frames: the scene's picture is kept by then.
        Assert.Contains("frame 'before' written, kept", run.Output);
        Assert.Contains("frame 'kept' written, kept", run.Output);
        Assert.Contains("frame 'full' written, drawn", run.Output);
        Assert.Contains("frame 'moved' written, drawn", run.Output);

        var before = run.Read("before");
        var kept = run.Read("kept");
        // The bar's fill grew from a quarter to three quarters over the kept scene.
        Assert.False(Pixels.Near(before[240, 60], "#F2D22E"), $"the fill reaches (240, 60) before it grew: {before[240, 60]}");
        Assert.True(Pixels.Near(kept[240, 60], "#F2D22E"), $"the grown fill at (240, 60): {kept[240, 60]}");
        AssertSame(run.Read("full"), kept, "the kept picture under the new fill against a full draw");

        var moved = run.Read("moved");
        AssertSame(run.Read("moved-full"), moved, "the frame after the move against a full draw");
        Assert.True(Differing(kept, moved) > 1000, "the moved block does not show");
    }

    [SkippableFact]
    public void What_lies_under_a_full_screen_backdrop_is_kept_while_it_stands_and_drawn_anew_when_it_changes()
    {
        using var run = new PictureRun("--no-antialiasing", "show:UI/Dim", "frame:first", "frame:second", "frame:third",
            "fill:UI/Dim/Badge:0.9", "frame:over", "fill:UI/Bar/Fill:0.75", "frame:under", "redraw:on", "frame:under-full");
        // Seen unchanged twice, the frame under the backdrop is kept; the badge over it is drawn.
        Assert.Contains("frame 'third' written, kept\n", run.Output.ReplaceLineEndings("\n"));
        Assert.Contains("frame 'over' written, kept, under the backdrop kept", run.Output);
        var third = run.Read("third");
        var over = run.Read("over");
        // Only the badge's grown fill (x 640 to 760 around the middle row) differs from the frame drawn in full.
        for (int y = 0; y < over.Height; y++)
            for (int x = 0; x < over.Width; x++)
                if (over[x, y] != third[x, y] && (x < 640 || x >= 760 || y < 330 || y >= 390))
                    Assert.Fail($"({x}, {y}) is {over[x, y]} over the kept picture, {third[x, y]} drawn in full");
        Assert.NotEqual(third[740, 360], over[740, 360]);
        // The bar under the backdrop grew: the picture is dropped and its new fill shows through the dim.
        Assert.DoesNotContain("frame 'under' written, kept, under", run.Output);
        var under = run.Read("under");
        AssertSame(run.Read("under-full"), under, "the frame after a change under the backdrop against a full draw");
        Assert.NotEqual(over[240, 60], under[240, 60]);
    }

    [SkippableFact]
    public void A_multisampled_window_draws_its_scene_every_frame()
    {
        // A copy of a resolved multisampled picture is not sample for sample the frame it came from.
        using var run = new PictureRun("frame:first", "frame:second");
        Assert.Contains("frame 'first' written, drawn", run.Output);
        Assert.Contains("frame 'second' written, drawn", run.Output);
    }

    /// <summary>The picture program's steps run over the board fixture, its pictures in a folder of their own.</summary>
    private sealed class PictureRun : IDisposable
    {
        private readonly string _folder = Path.Combine(Path.GetTempPath(), "trainrun-e2e-kept-" + Guid.NewGuid().ToString("N"));

        public PictureRun(params string[] steps)
        {
            string? why = DesktopRun.WindowUnavailable();
            Skip.If(why is not null, why);
            using var run = DesktopRun.StartPictureProgram(["picture", DesktopRun.BoardFixture, _folder, .. steps]);
            Assert.True(run.WaitForExit() == 0, run.Output + run.Errors);
            Output = run.Output;
        }

        public string Output { get; }

        public PngImage Read(string name) => PngImage.Read(Path.Combine(_folder, name + ".png"));

        public void Dispose()
        {
            if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
        }
    }

    private static int Differing(PngImage a, PngImage b)
    {
        int count = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (a[x, y] != b[x, y]) count++;
        return count;
    }

    private static void AssertSame(PngImage expected, PngImage actual, string what)
    {
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        for (int y = 0; y < expected.Height; y++)
            for (int x = 0; x < expected.Width; x++)
                if (expected[x, y] != actual[x, y])
                    Assert.Fail($"{what}: ({x}, {y}) is {actual[x, y]}, a full draw has {expected[x, y]}; {Differing(expected, actual)} pixels differ");
    }
}
