/*
 * Boots the real game in one hidden window and uses it to save a picture of the solved board for
 * each requested stage. Run reads the recorded solutions, opens the host on a throwaway store,
 * waits for the main state and then calls Draw stage by stage on the same host. Draw starts the
 * stage, plays the moves, lets the track fill and only then switches to the hint view and saves.
 * Waiting means running frames: RunUntil steps them up to a limit until its condition holds.
 */
using Engine;
using Engine.Raylib;
using QelFrame;
using TrainRun;
using TrainRun.Testing;

namespace LevelTool;

/// <summary>
/// Draws each stage's hint picture: the real game in a hidden window, the stage started, its
/// recorded shortest solution set onto the board, the track lit, and the stage's hint view
/// rendered offscreen to StageHint/stage-N.png in the assets.
/// </summary>
internal static class HintPictures
{
    public const int Width = 640, Height = 360;

    public static int Run(Options options)
    {
        // Three levels above the assets folder lies the repository root when the assets are
        // src/TrainRun/Assets; the recorded solutions are found relative to it.
        var solutionsFile = Path.Combine(Path.GetFullPath(Path.Combine(options.Assets, "..", "..", "..")), BoardSolutions.RelativePath);
        if (!File.Exists(solutionsFile))
        {
            Console.Error.WriteLine($"hint: the recorded solutions {solutionsFile} do not exist; run validate --write first.");
            return 1;
        }
        var solutions = BoardSolutions.Read(File.ReadAllText(solutionsFile));
        var folder = Path.Combine(options.Assets, "StageHint");
        Directory.CreateDirectory(folder);
        string data = Directory.CreateTempSubdirectory("trainrun-hint-").FullName;
        try
        {
            // The host is declared inside the try, so it is disposed before the finally block
            // deletes the folder that holds its store.
            using var host = RaylibHost.Create(new FolderResourceProvider(options.Assets), KeyValueStore.Open(Path.Combine(data, "store.json")), seed: 1,
                new RaylibHostOptions { Hidden = true, SleepWhenIdle = false, Sound = false, Width = Width, Height = Height });
            host.Boot();
            if (!RunUntil(host, () => GameEntry.Procedure?.CurrProcedureState == ProcedureState.Main, 600))
            {
                Console.Error.WriteLine("hint: the game never reached its globe.");
                return 1;
            }
            var stages = options.AllStages ? solutions.Keys.Order().ToList() : [options.Stage];
            int failures = 0;
            foreach (int stage in stages)
            {
                // A stage without a recorded solution counts as a failure but does not stop the
                // others; the exit code is 1 at the end.
                if (!solutions.TryGetValue(stage, out var moves))
                {
                    Console.Error.WriteLine($"hint: stage {stage} has no recorded solution in {solutionsFile}.");
                    failures++;
                    continue;
                }
                string file = Path.Combine(folder, $"stage-{stage}.png");
                if (Draw(host, stage, moves, file)) Console.WriteLine($"stage {stage}: {file}");
                else failures++;
            }
            return failures == 0 ? 0 : 1;
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine($"hint: {e.Message} Run it under xvfb-run.");
            return 1;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static bool Draw(RaylibHost host, int stage, IReadOnlyList<BoardMove> moves, string file)
    {
        var game = TrainRunGame.Instance;
        game.ChallengeStageById(stage);
        // The id is checked as well as the state, because the host is reused and the stage drawn
        // before may still be in Riddle when this one is asked for.
        if (!RunUntil(host, () => game.StageSystem.LevelEntity?.id == stage && game.StageSystem.IsState(ENUM_Stage.Riddle), 300))
        {
            Console.Error.WriteLine($"hint: stage {stage} did not start (is it in a city's stage range?).");
            return false;
        }
        var nodes = game.StageSystem.NodeManager;
        foreach (var move in moves)
        {
            if (BoardPlay.Apply(nodes, move)) continue;
            Console.Error.WriteLine($"hint: stage {stage}: the recorded move {move} is not a legal move.");
            return false;
        }
        if (!nodes.ToFindPath())
        {
            Console.Error.WriteLine($"hint: stage {stage}: the recorded moves do not solve it.");
            return false;
        }
        // The road fill runs out from the starts a fifth of a second a tile.
        for (int i = 0; i < 150; i++) host.RunFrame();
        game.CameraSystem.ShowHintView(stage, game.StageSystem.LevelEntity!.tipAngle);
        for (int i = 0; i < 3; i++) host.RunFrame();
        host.SavePicture(game.CameraSystem.Camera, file, Width, Height);
        return true;
    }

    private static bool RunUntil(RaylibHost host, Func<bool> done, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            host.RunFrame();
        }
        // One more check after the last frame, so a condition that this frame brought about still
        // counts.
        return done();
    }
}
