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
    public static StageVerdict Check(BoardWorld board, TileKinds kinds, LevelEntity level, int maxStates, Func<int> errorsLogged, Action<SolveProgress>? progress = null) =>
        Check(board, level, Search(BoardState.FromLevel(level, kinds), maxStates, progress), errorsLogged);

    /// <summary>
    /// Every stage of <paramref name="levels"/> checked, in their order. The searches, which read
    /// nothing but their own board, run on up to <paramref name="jobs"/> threads; the rest (the
    /// game's board is one) runs on the caller's.
    /// </summary>
    public static StageVerdict[] CheckAll(BoardWorld board, TileKinds kinds, IReadOnlyList<LevelEntity> levels, int maxStates, int jobs,
        Func<int> errorsLogged, Action<int, SolveProgress>? progress = null)
    {
        // A row parses its fields on first use: every board is laid out here, before the threads.
        var starts = new BoardState[levels.Count];
        for (int i = 0; i < levels.Count; i++) starts[i] = BoardState.FromLevel(levels[i], kinds);
        var searches = new StageSearch[levels.Count];
        Parallel.For(0, levels.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs) }, i =>
        {
            int id = levels[i].id;
            searches[i] = Search(starts[i], maxStates, progress is null ? null : p => progress(id, p));
        });
        var verdicts = new StageVerdict[levels.Count];
        for (int i = 0; i < levels.Count; i++) verdicts[i] = Check(board, levels[i], searches[i], errorsLogged);
        return verdicts;
    }

    /// <summary>The solver's run on a stage's start; no result, and the reason, when its tiles do not pack into one state.</summary>
    public static StageSearch Search(BoardState start, int maxStates, Action<SolveProgress>? progress = null)
    {
        if (new SearchBoard(start).Unfit is { } unfit) return new StageSearch(start, null, 0, maxStates, unfit);
        var solver = new Solver(start);
        return new StageSearch(start, solver.Solve(maxStates, progress), solver.Tiles.Count, maxStates);
    }

    public static StageVerdict Check(BoardWorld board, LevelEntity level, StageSearch search, Func<int> errorsLogged)
    {
        var problems = new List<string>(StageChecks.Row(level, board));
        int before = errorsLogged();
        board.Build(level);
        int errors = errorsLogged() - before;
        if (errors > 0) problems.Add($"stage {level.id}: building the board logged {errors} error(s)");
        if (search.Result is not { } result)
        {
            problems.Add($"stage {level.id}: the solver cannot pack its board into one state: {search.Unfit}");
            return new StageVerdict(level.id, problems, null, 0, 0);
        }
        if (result.AlreadySolved) problems.Add($"stage {level.id}: already solved at the start");
        else if (result.Moves is null) problems.Add($"stage {level.id}: {(result.GaveUp ? $"not solved within {search.MaxStates} states" : "cannot be solved")}");
        else if (!Replays(board, level, result.Moves)) problems.Add($"stage {level.id}: the moves found do not solve the game's board");
        int decoys = result.Moves is { } moves ? search.MovableTiles - Grader.TouchedTiles(search.Start, moves).Count : 0;
        return new StageVerdict(level.id, problems, result, search.MovableTiles, decoys);
    }

    private static bool Replays(BoardWorld board, LevelEntity level, IReadOnlyList<BoardMove> moves)
    {
        board.Build(level);
        foreach (var move in moves) if (!board.Apply(move)) return false;
        return board.NodeManager.ToFindPath();
    }
}

/// <summary>A stage's start and what the solver found on it (none when its tiles do not pack, and why).</summary>
public sealed record StageSearch(BoardState Start, SolveResult? Result, int MovableTiles, int MaxStates, string? Unfit = null);
