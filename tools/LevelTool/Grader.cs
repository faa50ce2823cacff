using TrainRun;

namespace LevelTool;

/// <summary>How hard a stage is, as far as a search can tell.</summary>
public sealed record StageGrade(
    int Minimum,
    IReadOnlyList<BoardMove> Solution,
    int SolvedLayouts,
    int OrdersTried,
    int OrdersFailing,
    int MovableTiles,
    int DecoyTiles,
    int LookalikeCells,
    double KnownSeconds,
    int States,
    double Seconds,
    bool LayoutsComplete = true)
{
    /// <summary>Whether some order of the shortest solution's moves fails.</summary>
    public bool OrderMatters => OrdersFailing > 0;
}

/// <summary>
/// Grades a stage: its minimum and a shortest solution, how many distinct solved layouts lie within
/// the minimum + 2, whether reordering the solution's moves can fail, its decoys (movable tiles the
/// solution leaves alone, and cells where a dragged tile would join the track and still not solve
/// it), and the time a player who knows the solution needs. When the state limit stops the search
/// before the minimum + 2, the solved layouts met are a floor and <c>LayoutsComplete</c> says so.
/// </summary>
public static class Grader
{
    /// <summary>Seconds a player needs for a quarter turn (a click and the turn) and for a drag across the board.</summary>
    public const double TurnSeconds = 0.8, DragSeconds = 1.8, SettleSeconds = 2.0;

    private const int MaxOrders = 400;

    /// <summary>The grade, or null when the start is solved already or no solution lies within <paramref name="maxStates"/>.</summary>
    public static StageGrade? Grade(BoardState start, int maxStates, int extraDepth = 2)
    {
        var board = start.Clone();
        if (!Solver.Fits(board)) return null;
        var solver = new Solver(board);
        var run = solver.Explore(maxStates, extraDepth);
        if (run.Result.AlreadySolved || run.Result.Moves is not { } moves) return null;
        int layouts = 0;
        foreach (var (_, depth) in run.Solved)
            if (depth <= run.Minimum + extraDepth) layouts++;
        var (tried, failing) = Orders(start, moves);
        var touched = TouchedTiles(start, moves);
        int decoys = 0;
        foreach (int tile in solver.Tiles)
            if (!touched.Contains(tile)) decoys++;
        return new StageGrade(run.Minimum, moves, layouts, tried, failing, solver.Tiles.Count, decoys, Lookalikes(start, moves),
            KnownSeconds(moves), run.Result.StatesSeen, run.Result.Seconds, run.Complete);
    }

    public static double KnownSeconds(IReadOnlyList<BoardMove> moves)
    {
        double seconds = SettleSeconds;
        foreach (var move in moves) seconds += move.Kind == BoardMoveKind.Turn ? TurnSeconds : DragSeconds;
        return seconds;
    }

    /// <summary>Plays <paramref name="moves"/> on a copy of <paramref name="start"/>: whether every move is legal and the end is solved.</summary>
    public static bool Solves(BoardState start, IReadOnlyList<BoardMove> moves)
    {
        var board = start.Clone();
        foreach (var move in moves)
            if (!BoardRules.Apply(board, move)) return false;
        return BoardRules.IsSolved(board, new BoardSearch());
    }

    /// <summary>
    /// Other orders of the solution's moves: every distinct order when there are few, else a
    /// seeded sample. An order fails when a move is not legal where it comes or the end is not solved.
    /// </summary>
    private static (int Tried, int Failing) Orders(BoardState start, IReadOnlyList<BoardMove> moves)
    {
        var random = new Random(moves.Count);
        var seen = new HashSet<string>();
        int tried = 0, failing = 0;
        var order = moves.ToArray();
        for (int attempt = 0; attempt < MaxOrders * 4 && tried < MaxOrders; attempt++)
        {
            random.Shuffle(order);
            if (!seen.Add(string.Join(";", order))) continue;
            tried++;
            if (!Solves(start, order)) failing++;
        }
        return (tried, failing);
    }

    /// <summary>The movable tiles <paramref name="moves"/> turn or drag.</summary>
    public static HashSet<int> TouchedTiles(BoardState start, IReadOnlyList<BoardMove> moves)
    {
        var board = start.Clone();
        var touched = new HashSet<int>();
        foreach (var move in moves)
        {
            if (BoardRules.Check(board, move, out int block, out _)) touched.Add(block);
            BoardRules.Apply(board, move);
        }
        return touched;
    }

    /// <summary>
    /// For each drag of the solution: the other cells where the tile would join the track at one of
    /// its points (it looks right) and the board is still not solved after the rest of the solution.
    /// </summary>
    private static int Lookalikes(BoardState start, IReadOnlyList<BoardMove> moves)
    {
        var board = start.Clone();
        var search = new BoardSearch();
        var cells = new HashSet<int>();
        for (int i = 0; i < moves.Count; i++)
        {
            var move = moves[i];
            if (move.Kind == BoardMoveKind.Drag && BoardRules.Check(board, move, out int held, out _))
            {
                for (int cell = 0; cell < board.Cells; cell++)
                {
                    if (cell == move.To || cell == move.Cell || cells.Contains(cell)) continue;
                    var trial = board.Clone();
                    if (!BoardRules.Apply(trial, BoardMove.Drag(move.Cell, cell)) || !JoinsSomething(trial, held)) continue;
                    bool solves = true;
                    for (int j = i + 1; j < moves.Count && solves; j++) solves = BoardRules.Apply(trial, moves[j]);
                    if (!solves || !BoardRules.IsSolved(trial, search)) cells.Add(cell);
                }
            }
            BoardRules.Apply(board, move);
        }
        return cells.Count;
    }

    private static bool JoinsSomething(BoardState board, int block)
    {
        var points = board.Kinds.Points(board.Type(block), board.Turn(block));
        foreach (var p in points)
        {
            int beyond = board.Neighbour(board.Cell(block), p.Side);
            if (beyond >= 0 && BoardRules.FindConnect(board, board.Cell(block), beyond, board.Height(block) + p.High) >= 0) return true;
        }
        return false;
    }
}
