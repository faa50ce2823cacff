using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace LevelTool;

public sealed partial class Solver
{
    /// <summary>
    /// The minimum and every solved state within <paramref name="extraDepth"/> moves beyond it, by
    /// a best-first search: states are taken in the order of their moves so far plus the board's
    /// <see cref="SearchBoard.LowerBound"/> on the moves left, so a state that cannot lead to a
    /// solution within the bound is never gone on from. The bound never overestimates, so the
    /// minimum and the solved states are those of a breadth-first search; a state reached later
    /// by a shorter way is gone on from again with its new count.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Exploration Explore(int maxStates, int extraDepth, Action<SolveProgress>? progress = null)
    {
        var clock = Stopwatch.StartNew();
        var board = m_Board;
        var set = new StateSet(maxStates, board.KeyBits, numbered: true);
        set.Add(board.StartKey, -1, 0);
        board.Load(board.StartKey);
        if (board.IsSolved()) return SolvedAtStart(set, clock);
        var queue = new BoundQueue();
        var depth = new int[1024];
        var bound = new int[1024];
        var solved = new Dictionary<int, int>();
        bound[0] = board.LowerBound();
        if (bound[0] < SearchBoard.Unreachable) queue.Push(0, bound[0]);
        long examined = 0;
        int minimum = -1, nextReport = ProgressEvery;
        bool full = false;
        var keys = m_NextKeys;
        var moves = m_NextMoves;
        while (!full && queue.Pop(out int state, out int f))
        {
            // Every solved state within the depth has a way there through states of a bound no higher;
            // for the minimum alone, the states bounded by it can find no shorter one.
            if (minimum >= 0 && f > (extraDepth == 0 ? minimum - 1 : minimum + extraDepth)) break;
            // Left behind by a shorter way to the state, or a solved one: a solved board ends the stage.
            if (depth[state] + bound[state] != f || solved.ContainsKey(state)) continue;
            board.Load(set.Key(state));
            int count = board.Moves(state > 0 ? set.Move(state) : -1, 0, null, keys, moves);
            examined += count;
            int next = depth[state] + 1;
            for (int j = 0; j < count && !full; j++)
            {
                int child = set.AddOrFind(keys[j], state, moves[j], out bool added);
                if (child == -2)
                {
                    full = true;
                    break;
                }
                bool done;
                if (!added)
                {
                    if (next >= depth[child] || bound[child] >= SearchBoard.Unreachable) continue;
                    set.Reroute(child, state, moves[j]);
                    depth[child] = next;
                    done = solved.ContainsKey(child);
                    if (done) solved[child] = next;
                    else queue.Push(child, next + bound[child]);
                }
                else
                {
                    if (child >= depth.Length)
                    {
                        Array.Resize(ref depth, depth.Length * 2);
                        Array.Resize(ref bound, bound.Length * 2);
                    }
                    depth[child] = next;
                    board.Play(moves[j]);
                    done = board.IsSolved();
                    bound[child] = done ? 0 : board.LowerBound();
                    board.Undo(moves[j]);
                    if (done) solved[child] = next;
                    else if (bound[child] < SearchBoard.Unreachable) queue.Push(child, next + bound[child]);
                }
                if (done && (minimum < 0 || next < minimum)) minimum = next;
            }
            if (progress is not null && set.Count >= nextReport)
            {
                nextReport = set.Count + ProgressEvery;
                progress(new SolveProgress(set.Count, f, clock.Elapsed.TotalSeconds, Bounded: true));
            }
        }
        var within = new List<(int State, int Depth)>();
        foreach (var (s, d) in solved)
            if (d <= minimum + extraDepth) within.Add((s, d));
        within.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.State.CompareTo(b.State));
        var path = minimum >= 0 ? MovesTo(set, within[0].State) : null;
        bool gaveUp = full && minimum < 0;
        return new Exploration(new SolveResult(false, path, set.Count, gaveUp, clock.Elapsed.TotalSeconds, examined), set, within, minimum, !full);
    }

    /// <summary>States by their bound on a whole solution's moves, the least first, the last pushed first among equals.</summary>
    private sealed class BoundQueue
    {
        private readonly List<List<int>> m_Buckets = [];
        private int m_Lowest = int.MaxValue;

        public void Push(int state, int f)
        {
            while (m_Buckets.Count <= f) m_Buckets.Add([]);
            m_Buckets[f].Add(state);
            if (f < m_Lowest) m_Lowest = f;
        }

        public bool Pop(out int state, out int f)
        {
            for (; m_Lowest < m_Buckets.Count; m_Lowest++)
            {
                var bucket = m_Buckets[m_Lowest];
                if (bucket.Count == 0) continue;
                state = bucket[^1];
                bucket.RemoveAt(bucket.Count - 1);
                f = m_Lowest;
                return true;
            }
            state = -1;
            f = -1;
            return false;
        }
    }
}
