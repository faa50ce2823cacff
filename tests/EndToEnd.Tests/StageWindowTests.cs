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

    [SkippableFact]
    public void A_window_started_on_stage_1_draws_every_cell_of_its_board()
    {
        SkipUnlessWindow();
        string folder = Path.Combine(Path.GetTempPath(), "trainrun-e2e-stage-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(folder, "stage1.png");
        using var run = DesktopRun.Start(window: true, args: ["--stage", "1", "--frames", "150", "--screenshot", shot]);
        Assert.True(run.WaitForExit() == 0, run.Output + run.Errors);
        Assert.Contains("Starting stage 1.", run.Output);
        var image = PngImage.Read(shot);
        Directory.Delete(folder, recursive: true);

        // The stage camera as the game places it; stage 1 is a board of 4 x 4 cells around the origin.
        var camera = GameObject.CreateTemplate("Camera").AddComponent<Camera>();
        camera.FieldOfView = 35f;
        camera.Transform.LocalPosition = new Vector3(-12.3f, 18.42f, 12.2f);
        camera.Transform.LocalEulerAngles = new Vector3(45, 135, 0);
        for (int cell = 0; cell < 16; cell++)
        {
            var p = camera.WorldToScreenPoint(NodeManager.GetCellLocalPos(cell, 4), s_screen);
            var (r, g, b) = image[(int)p.X, (int)p.Y];
            // Around the board lie the green base and meadow; a cell shows its white tile or a rail tile on it.
            bool green = g > r + 20 && g > b + 20;
            Assert.False(green, $"cell {cell} at ({(int)p.X}, {(int)p.Y}) is ({r}, {g}, {b}), the green around the board: no cell is drawn there");
        }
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
