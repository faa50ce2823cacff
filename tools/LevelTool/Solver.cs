using System.Diagnostics;
using TrainRun;

namespace LevelTool;

/// <summary>What a search over a stage's moves found.</summary>
/// <remarks><see cref="StatesSeen"/> counts distinct boards; <see cref="Examined"/> every board a move led to, seen before or not (each one packed and looked up).</remarks>
public sealed record SolveResult(bool AlreadySolved, IReadOnlyList<BoardMove>? Moves, int StatesSeen, bool GaveUp, double Seconds, long Examined = 0)
{
    public double StatesPerSecond => Seconds > 0 ? StatesSeen / Seconds : 0;

    public double ExaminedPerSecond => Seconds > 0 ? Examined / Seconds : 0;
}

/// <summary>A line of a long search: states seen so far, the depth reached, the time taken.</summary>
public readonly record struct SolveProgress(int States, int Depth, double Seconds);

/// <summary>
/// Breadth-first search over the player's moves on a board, by the board rules: the first
/// solved state found is reached by a shortest move list. A state is the cell, level and turn of
/// every movable tile packed into 128 bits; tiles of one type and control are interchangeable
/// (their places are sorted) and turns that leave the same sides open count as one.
/// </summary>
public sealed class Solver
{
    private const int ProgressEvery = 1 << 20;

    private readonly BoardState m_Board;
    private readonly int[] m_Tiles;
    private readonly int[] m_GroupStart;
    private readonly ulong[] m_Tokens;
    private readonly int m_HeightBits;
    private readonly int m_TokenBits;
    private readonly ulong m_TokenMask;
    private readonly BoardSearch m_Scratch = new();
    private long m_Examined;

    /// <param name="board">The stage at its start; the solver plays on it and leaves it at the start again.</param>
    public Solver(BoardState board)
    {
        m_Board = board;
        var tiles = new List<int>();
        for (int b = 0; b < board.Count; b++)
            if (board.Role(b) == PathwayEnum.Normal && board.Control(b) != ENUM_NodeControl.Fix && !board.IsFloor(b)) tiles.Add(b);
        // Interchangeable tiles side by side, so a state sorts each run.
        tiles.Sort((a, b) => (board.Type(a), board.Control(a), a).CompareTo((board.Type(b), board.Control(b), b)));
        m_Tiles = [.. tiles];
        m_GroupStart = new int[m_Tiles.Length];
        for (int i = 0; i < m_Tiles.Length; i++)
            m_GroupStart[i] = i > 0 && SameGroup(m_Tiles[i - 1], m_Tiles[i]) ? m_GroupStart[i - 1] : i;
        m_Tokens = new ulong[m_Tiles.Length];
        int maxFixed = 0;
        for (int b = 0; b < board.Count; b++) maxFixed = Math.Max(maxFixed, board.Height(b) + 1);
        m_HeightBits = BitsFor(maxFixed + m_Tiles.Length + 1);
        m_TokenBits = BitsFor(Math.Max(1, board.Cells)) + m_HeightBits + 2;
        m_TokenMask = (1UL << m_TokenBits) - 1;
        if ((long)m_TokenBits * m_Tiles.Length > 128)
            throw new ArgumentException($"{m_Tiles.Length} movable tiles on a {board.Size} x {board.Size} board do not pack into 128 bits.", nameof(board));
    }

    /// <summary>Whether the movable tiles of <paramref name="board"/> pack into one state.</summary>
    public static bool Fits(BoardState board)
    {
        int tiles = 0, maxFixed = 0;
        for (int b = 0; b < board.Count; b++)
        {
            if (board.Role(b) == PathwayEnum.Normal && board.Control(b) != ENUM_NodeControl.Fix && !board.IsFloor(b)) tiles++;
            maxFixed = Math.Max(maxFixed, board.Height(b) + 1);
        }
        int bits = BitsFor(Math.Max(1, board.Cells)) + BitsFor(maxFixed + tiles + 1) + 2;
        return (long)bits * tiles <= 128;
    }

    /// <summary>The movable tiles (not stations, not fixed), in the solver's order.</summary>
    public IReadOnlyList<int> Tiles => m_Tiles;

    /// <summary>The shortest move list that solves the board, searching at most <paramref name="maxStates"/> states.</summary>
    public SolveResult Solve(int maxStates, Action<SolveProgress>? progress = null)
    {
        var run = Explore(maxStates, extraDepth: 0, progress);
        return run.Result;
    }

    /// <summary>
    /// Breadth-first to the minimum and <paramref name="extraDepth"/> levels beyond it, keeping
    /// every solved state met (a solved board ends the stage, so nothing goes on from one).
    /// </summary>
    public Exploration Explore(int maxStates, int extraDepth, Action<SolveProgress>? progress = null)
    {
        var clock = Stopwatch.StartNew();
        m_Examined = 0;
        var set = new StateSet(maxStates);
        var start = Pack();
        set.Add(start, -1, 0);
        var solved = new List<(int State, int Depth)>();
        var ends = new HashSet<int>();
        if (BoardRules.IsSolved(m_Board, m_Scratch))
            return new Exploration(new SolveResult(true, [], 1, false, clock.Elapsed.TotalSeconds), set, [(0, 0)], 0);
        int head = 0, depth = 0, levelEnd = 1, minimum = -1;
        bool full = false;
        int nextReport = ProgressEvery;
        while (head < set.Count && !full)
        {
            if (head == levelEnd)
            {
                depth++;
                levelEnd = set.Count;
                if (minimum >= 0 && depth >= minimum + extraDepth) break;
            }
            int state = head++;
            if (ends.Contains(state)) continue;
            Unpack(set.Key(state));
            // The tile just dragged is not dragged again: one drag from where it was reaches every place the two would.
            int lastMove = set.Move(state);
            int justDragged = state > 0 && (lastMove & 1) == 1 ? (lastMove >> 9) & 0xFF : -1;
            for (int i = 0; i < m_Tiles.Length && !full; i++)
            {
                int b = m_Tiles[i];
                if (BoardRules.CanTake(m_Board, b, ENUM_NodeControl.Rotate))
                {
                    int turn = m_Board.Turn(b);
                    m_Board.SetTurn(b, BoardRules.Turned(turn));
                    full = Try(set, state, EncodeTurn(m_Board.Cell(b)), depth + 1, solved, ends, ref minimum);
                    m_Board.SetTurn(b, turn);
                    continue;
                }
                if (m_Board.Cell(b) == justDragged || !BoardRules.CanTake(m_Board, b, ENUM_NodeControl.Drag)) continue;
                int from = m_Board.Cell(b), height = m_Board.Height(b);
                for (int to = 0; to < m_Board.Cells && !full; to++)
                {
                    if (to == from) continue;
                    int h = BoardRules.DropHeight(m_Board, b, to);
                    if (h < 0) continue;
                    m_Board.MoveTop(b, to, h);
                    full = Try(set, state, EncodeDrag(from, to), depth + 1, solved, ends, ref minimum);
                    m_Board.MoveTop(b, from, height);
                }
            }
            if (minimum >= 0 && extraDepth == 0) break;
            if (progress is not null && set.Count >= nextReport)
            {
                nextReport = set.Count + ProgressEvery;
                progress(new SolveProgress(set.Count, depth, clock.Elapsed.TotalSeconds));
            }
        }
        Unpack(start);
        var moves = minimum >= 0 ? MovesTo(set, solved[0].State) : null;
        bool gaveUp = full && minimum < 0;
        return new Exploration(new SolveResult(false, moves, set.Count, gaveUp, clock.Elapsed.TotalSeconds, m_Examined), set, solved, minimum);
    }

    /// <summary>The moves from the start to <paramref name="state"/>.</summary>
    public static List<BoardMove> MovesTo(StateSet set, int state)
    {
        var list = new List<BoardMove>();
        for (int s = state; set.Parent(s) >= 0; s = set.Parent(s)) list.Add(Decode(set.Move(s)));
        list.Reverse();
        return list;
    }

    /// <summary>The board's movable tiles as one packed state.</summary>
    public UInt128 Pack()
    {
        for (int i = 0; i < m_Tiles.Length; i++)
        {
            int b = m_Tiles[i];
            ulong token = ((ulong)(uint)m_Board.Cell(b) << (m_HeightBits + 2)) | ((ulong)(uint)m_Board.Height(b) << 2)
                | (uint)m_Board.Kinds.CanonicalTurn(m_Board.Type(b), m_Board.Turn(b));
            // Insertion into the sorted run of the tile's group.
            int j = i;
            while (j > m_GroupStart[i] && m_Tokens[j - 1] > token)
            {
                m_Tokens[j] = m_Tokens[j - 1];
                j--;
            }
            m_Tokens[j] = token;
        }
        UInt128 key = 0;
        for (int i = 0; i < m_Tiles.Length; i++) key = (key << m_TokenBits) | m_Tokens[i];
        return key;
    }

    /// <summary>Sets the movable tiles to a packed state.</summary>
    public void Unpack(UInt128 key)
    {
        for (int i = m_Tiles.Length - 1; i >= 0; i--)
        {
            ulong token = (ulong)(key & m_TokenMask);
            key >>= m_TokenBits;
            int cell = (int)(token >> (m_HeightBits + 2));
            int height = (int)((token >> 2) & ((1UL << m_HeightBits) - 1));
            m_Board.Set(m_Tiles[i], cell, height, (int)(token & 3));
        }
    }

    public static BoardMove Decode(int move) =>
        (move & 1) == 0 ? BoardMove.Turn((move >> 1) & 0xFF) : BoardMove.Drag((move >> 1) & 0xFF, (move >> 9) & 0xFF);

    private bool Try(StateSet set, int parent, int move, int depth, List<(int, int)> solved, HashSet<int> ends, ref int minimum)
    {
        m_Examined++;
        int state = set.Add(Pack(), parent, move);
        if (state == -2) return true;
        if (state < 0 || !BoardRules.IsSolved(m_Board, m_Scratch)) return false;
        if (minimum < 0) minimum = depth;
        solved.Add((state, depth));
        ends.Add(state);
        return false;
    }

    private bool SameGroup(int a, int b) => m_Board.Type(a) == m_Board.Type(b) && m_Board.Control(a) == m_Board.Control(b);

    private static int EncodeTurn(int cell) => cell << 1;

    private static int EncodeDrag(int from, int to) => 1 | (from << 1) | (to << 9);

    private static int BitsFor(int values) => Math.Max(1, 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)(values - 1)));
}

/// <summary>A breadth-first run: its result, the states it saw, the solved states met with their depth, and the minimum (-1 without one).</summary>
public sealed record Exploration(SolveResult Result, StateSet States, IReadOnlyList<(int State, int Depth)> Solved, int Minimum);
