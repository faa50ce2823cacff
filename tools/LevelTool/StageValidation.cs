using TrainRun;
using TrainRun.Testing;

namespace LevelTool;

/// <summary>One stage checked: the problems found (each naming the stage), and its solution when it has one.</summary>
public sealed record StageVerdict(int Id, IReadOnlyList<string> Problems, SolveResult? Result, int MovableTiles, int DecoyTiles)
{
    public bool Sound => Problems.Count == 0 && Result?.Moves is not null;
}

/// <summary>
/// The checks of <c>validate</c> for one stage: a sound row, a board that builds without errors,
/// not solved at the start, solvable, and the solution found replayed on the game's own board
/// (its tile objects and its path search) from a fresh build.
/// </summary>
public static class StageValidation
{
    public static StageVerdict Check(BoardWorld board, TileKinds kinds, LevelEntity level, int maxStates, Func<int> errorsLogged, Action<SolveProgress>? progress = null)
    {
        var problems = new List<string>(StageChecks.Row(level, board));
        int before = errorsLogged();
        board.Build(level);
        int errors = errorsLogged() - before;
        if (errors > 0) problems.Add($"stage {level.id}: building the board logged {errors} error(s)");
        var start = BoardState.FromLevel(level, kinds);
        if (!Solver.Fits(start))
        {
            problems.Add($"stage {level.id}: too many movable tiles for the solver's packed state");
            return new StageVerdict(level.id, problems, null, 0, 0);
        }
        var solver = new Solver(start);
        var result = solver.Solve(maxStates, progress);
        if (result.AlreadySolved) problems.Add($"stage {level.id}: already solved at the start");
        else if (result.Moves is null) problems.Add($"stage {level.id}: {(result.GaveUp ? $"not solved within {maxStates} states" : "cannot be solved")}");
        else if (!Replays(board, level, result.Moves)) problems.Add($"stage {level.id}: the moves found do not solve the game's board");
        int decoys = result.Moves is { } moves ? solver.Tiles.Count - Grader.TouchedTiles(start, moves).Count : 0;
        return new StageVerdict(level.id, problems, result, solver.Tiles.Count, decoys);
    }

    private static bool Replays(BoardWorld board, LevelEntity level, IReadOnlyList<BoardMove> moves)
    {
        board.Build(level);
        foreach (var move in moves) if (!board.Apply(move)) return false;
        return board.NodeManager.ToFindPath();
    }
}
