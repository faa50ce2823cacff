using System.Diagnostics;
using System.Runtime.CompilerServices;
using TrainRun;

namespace LevelTool;

/// <summary>What a search over a stage's moves found.</summary>
/// <remarks><see cref="StatesSeen"/> counts distinct boards; <see cref="Examined"/> every board a move led to that was looked up, seen before or not (moves known to lead to a seen board are not).</remarks>
public sealed record SolveResult(bool AlreadySolved, IReadOnlyList<BoardMove>? Moves, int StatesSeen, bool GaveUp, double Seconds, long Examined = 0)
{
    public double StatesPerSecond => Seconds > 0 ? StatesSeen / Seconds : 0;

    public double ExaminedPerSecond => Seconds > 0 ? Examined / Seconds : 0;
}

/// <summary>A line of a long search: states seen so far, the depth reached (bounded: the fewest moves a solution may still have), the time taken.</summary>
public readonly record struct SolveProgress(int States, int Depth, double Seconds, bool Bounded = false);

/// <summary>
/// Breadth-first search over the player's moves on a board, by the board rules: the first
/// solved state found is reached by a shortest move list. A state is the packed layout of the
/// movable tiles (<see cref="SearchBoard"/>): tiles of one type and control are interchangeable
/// and turns that leave the same sides open count as one. The moves of a state are made in one
/// batch and their slots in the state set asked for ahead, so that the look-ups wait on memory
/// together rather than one after another.
/// </summary>
public sealed partial class Solver
{
    private const int ProgressEvery = 1 << 20;

    private readonly SearchBoard m_Board;
    private readonly UInt128[] m_NextKeys;
    private readonly int[] m_NextMoves;

    /// <param name="board">The stage at its start; it is read, never changed.</param>
    public Solver(BoardState board)
    {
        m_Board = new SearchBoard(board);
        if (m_Board.Unfit is { } unfit) throw new ArgumentException($"The board does not pack into one state: {unfit}.", nameof(board));
        m_NextKeys = new UInt128[m_Board.MaxMoves];
        m_NextMoves = new int[m_Board.MaxMoves];
    }

    /// <summary>Whether the movable tiles of <paramref name="board"/> pack into one state.</summary>
    public static bool Fits(BoardState board) => new SearchBoard(board).Fits;

    /// <summary>The movable tiles (not stations, not fixed), in the solver's order.</summary>
    public IReadOnlyList<int> Tiles => m_Board.Tiles;

    /// <summary>The shortest move list that solves the board, searching at most <paramref name="maxStates"/> states.</summary>
    public SolveResult Solve(int maxStates, Action<SolveProgress>? progress = null)
    {
        return Explore(maxStates, extraDepth: 0, progress).Result;
    }

    /// <summary>
    /// Breadth-first to the minimum and <paramref name="extraDepth"/> levels beyond it, keeping
    /// every solved state met (a solved board ends the stage, so nothing goes on from one). It
    /// finds what <see cref="Explore"/> finds, over every state short of the minimum.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Exploration ExploreBreadthFirst(int maxStates, int extraDepth, Action<SolveProgress>? progress = null)
    {
        var clock = Stopwatch.StartNew();
        long examined = 0;
        var set = new StateSet(maxStates, m_Board.KeyBits);
        var board = m_Board;
        set.Add(board.StartKey, -1, 0);
        var solved = new List<(int State, int Depth)>();
        var ends = new HashSet<int>();
        var solvedKeys = new SolvedKeys();
        board.Load(board.StartKey);
        if (board.IsSolved()) return SolvedAtStart(set, clock);
        int head = 0, depth = 0, levelEnd = 1, minimum = -1;
        bool full = false;
        int nextReport = ProgressEvery;
        var keys = m_NextKeys;
        var moves = m_NextMoves;
        while (head < set.Count && !full)
        {
            if (head == levelEnd)
            {
                depth++;
                levelEnd = set.Count;
                if (minimum >= 0 && depth >= minimum + extraDepth) break;
            }
            int state = head++;
            if (ends.Count > 0 && ends.Contains(state)) continue;
            board.Load(set.Key(state));
            int count = state > 0 ? board.Moves(set.Move(state), set.Key(set.Parent(state)), solvedKeys, keys, moves) : board.Moves(-1, 0, null, keys, moves);
            for (int j = 0; j < count; j++) set.Prefetch(keys[j]);
            examined += count;
            for (int j = 0; j < count; j++)
            {
                int next = set.Add(keys[j], state, moves[j]);
                if (next == -2)
                {
                    full = true;
                    examined -= count - j - 1;
                    break;
                }
                if (next < 0) continue;
                board.Play(moves[j]);
                bool done = board.IsSolved();
                board.Undo(moves[j]);
                if (!done) continue;
                if (minimum < 0) minimum = depth + 1;
                solved.Add((next, depth + 1));
                ends.Add(next);
                solvedKeys.Add(keys[j]);
            }
            if (minimum >= 0 && extraDepth == 0) break;
            if (progress is not null && set.Count >= nextReport)
            {
                nextReport = set.Count + ProgressEvery;
                progress(new SolveProgress(set.Count, depth, clock.Elapsed.TotalSeconds));
            }
        }
        var path = minimum >= 0 ? MovesTo(set, solved[0].State) : null;
        bool gaveUp = full && minimum < 0;
        return new Exploration(new SolveResult(false, path, set.Count, gaveUp, clock.Elapsed.TotalSeconds, examined), set, solved, minimum, !full);
    }

    // A run over a start that is solved already: nothing to search, no moves.
    private static Exploration SolvedAtStart(StateSet set, Stopwatch clock) =>
        new(new SolveResult(true, [], 1, false, clock.Elapsed.TotalSeconds), set, [(0, 0)], 0);

    /// <summary>The moves from the start to <paramref name="state"/>.</summary>
    public static List<BoardMove> MovesTo(StateSet set, int state)
    {
        var list = new List<BoardMove>();
        for (int s = state; set.Parent(s) >= 0; s = set.Parent(s)) list.Add(Decode(set.Move(s)));
        list.Reverse();
        return list;
    }

    public static BoardMove Decode(int move) =>
        (move & 1) == 0 ? BoardMove.Turn((move >> 1) & 0xFF) : BoardMove.Drag((move >> 1) & 0xFF, (move >> 9) & 0xFF);
}

/// <summary>
/// A search's run: its result, the states it saw, the solved states met with their depth, and the
/// minimum (-1 without one). <see cref="Complete"/> is false when the state limit stopped it before
/// its depth: then more solved states may lie within it than were met.
/// </summary>
public sealed record Exploration(SolveResult Result, StateSet States, IReadOnlyList<(int State, int Depth)> Solved, int Minimum, bool Complete = true);
