using System.Numerics;
using EndToEnd.Tests.Support;
using Engine;
using TrainRun;
using TrainRun.Testing;

namespace EndToEnd.Tests;

/// <summary>The desktop window started on a stage: the board is drawn, and recorded moves played through its pointer solve it.</summary>
public class StageWindowTests
{
    private const int Sigterm = 15;
    private static readonly Vector2 s_screen = new(1280, 720);

    /// <summary>Stage 1 (4 x 4) and the largest shipped stage (10, 6 x 6).</summary>
    [SkippableTheory]
    [InlineData(1, 4)]
    [InlineData(31, 6)]
    public void The_board_is_drawn_on_every_cell_and_covers_at_least_a_fifth_of_what_the_screens_over_it_leave_free(int stage, int size)
    {
        var image = StageShot(stage);
        var camera = StageCameras.Framed(stage, s_screen, out var insets);
        for (int cell = 0; cell < size * size; cell++)
        {
            var p = camera.WorldToScreenPoint(NodeManager.GetCellLocalPos(cell, size), s_screen);
            var (r, g, b) = image[(int)p.X, (int)p.Y];
            // Around the board lie the green base and meadow; a cell shows its white tile or a rail tile on it.
            bool green = g > r + 20 && g > b + 20;
            Assert.False(green, $"cell {cell} at ({(int)p.X}, {(int)p.Y}) is ({r}, {g}, {b}), the green around the board: no cell is drawn there");
        }
        // The cells' outline on the screen, corner by corner round the board, clear of the bars and buttons.
        float half = size / 2f;
        Span<Vector2> corners = stackalloc Vector2[4];
        ReadOnlySpan<(float X, float Z)> at = [(-half, -half), (half, -half), (half, half), (-half, half)];
        for (int i = 0; i < 4; i++)
        {
            var p = camera.WorldToScreenPoint(new Vector3(at[i].X, 0, at[i].Z), s_screen);
            Assert.InRange(p.X, insets.Left, s_screen.X - insets.Right);
            Assert.InRange(p.Y, insets.Top, s_screen.Y - insets.Bottom);
            corners[i] = new Vector2(p.X, p.Y);
        }
        float area = 0;
        for (int i = 0; i < 4; i++) area += corners[i].X * corners[(i + 1) % 4].Y - corners[(i + 1) % 4].X * corners[i].Y;
        var free = insets.FreeSize(s_screen);
        float share = MathF.Abs(area) / 2 / (free.X * free.Y);
        Assert.True(share >= 0.2f, $"the board covers {share:P0} of the free part of the window");
    }

    /// <summary>
    /// Stage 31 (6 x 6) has two routes: route 0 starts on cell 10 (turned once) and ends on 34
    /// (twice), route 1 starts on 24 (once) and ends on 15 (not turned).
    /// </summary>
    [SkippableFact]
    public void Both_stations_of_each_route_of_a_two_route_stage_show_the_route_marker()
    {
        var image = StageShot(31);
        var camera = StageCameras.Framed(31, s_screen, out _);
        foreach (var (cell, turns, colour) in (ReadOnlySpan<(int, int, string)>)[(10, 1, Route0), (34, 2, Route0), (24, 1, Route1), (15, 0, Route1)])
        {
            // The marker's top on its post at the station's corner, turned with the station.
            var local = Vector3.Transform(new Vector3(0.33f, 0.47f + 0.42f, 0.32f), Rotations.FromEuler(0, 90 * turns, 0));
            var at = camera.WorldToScreenPoint(NodeManager.GetCellLocalPos(cell, 6) + local, s_screen);
            int found = 0;
            for (int y = (int)at.Y - 5; y <= (int)at.Y + 5; y++)
                for (int x = (int)at.X - 5; x <= (int)at.X + 5; x++)
                    if (Pixels.Near(image[x, y], colour)) found++;
            // Most of an 11 x 11 patch: a marker large enough to read at 1280 x 720.
            Assert.True(found >= 80, $"the station on cell {cell}: {found} of 121 pixels around ({(int)at.X}, {(int)at.Y}) show its route's colour {colour}");
        }
    }

    private const string Route0 = "#FF9A3C";
    private const string Route1 = "#3D8BFF";

    private static PngImage StageShot(int stage)
    {
        SkipUnlessWindow();
        string folder = Path.Combine(Path.GetTempPath(), "trainrun-e2e-stage-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(folder, $"stage{stage}.png");
        using var run = DesktopRun.Start(window: true, args: ["--stage", stage.ToString(System.Globalization.CultureInfo.InvariantCulture), "--unlock-all", "--frames", "150", "--screenshot", shot]);
        Assert.True(run.WaitForExit() == 0, run.Output + run.Errors);
        Assert.Contains($"Starting stage {stage}.", run.Output);
        var image = PngImage.Read(shot);
        Directory.Delete(folder, recursive: true);
        return image;
    }

    [SkippableFact]
    public void The_recorded_moves_replayed_through_the_window_pointer_settle_stage_1_won()
    {
        SkipUnlessWindow();
        string moves = BoardSolutions.Find(AppContext.BaseDirectory) ?? throw new FileNotFoundException("Solutions.json was not found above the test binaries.");
        using var run = DesktopRun.Start(window: true, args: ["--stage", "1", "--replay", moves]);
        int pid = run.ProgramProcessId();
        run.WaitForOutput("Stage 1 settled: succeed=True stars=3");
        DesktopRun.SendSignal(pid, Sigterm);
        Assert.True(run.WaitForExit() == 0, run.Output + run.Errors);
        Assert.Contains("TrainRun stopped.", run.Output);
    }

    [Fact]
    public void A_replay_without_a_stage_is_refused_with_a_clear_message()
    {
        using var run = DesktopRun.Start(window: false, withoutDisplay: true, args: ["--replay", "moves.json"]);
        Assert.NotEqual(0, run.WaitForExit());
        Assert.Contains("--replay plays the moves of one stage; name it with --stage N.", run.Output + run.Errors);
    }

    private static void SkipUnlessWindow()
    {
        string? why = DesktopRun.WindowUnavailable();
        Skip.If(why is not null, why);
    }
}
