using TrainRun;

namespace LevelTool;

/// <summary>What a search over a stage's moves found.</summary>
public sealed record SolveResult(bool AlreadySolved, IReadOnlyList<BoardMove>? Moves, int StatesSeen, bool GaveUp);

/// <summary>
/// Breadth-first search over the player's moves on a built board: every state is checked with the
/// real path search, so the first solved state found is reached by a shortest move list. Boards
/// that differ only by interchangeable tiles (same type and control) or by turns that leave the
/// same sides open count as one state; all empty cells with nothing around them count as one target.
/// </summary>
public sealed class Solver
{
    private readonly BoardWorld m_Board;
    private readonly List<PathwayNode> m_Movable = [];
    private readonly int[] m_Group;
    private int[] m_Current;

    public Solver(BoardWorld board)
    {
        m_Board = board;
        foreach (var node in board.NodeManager.pathwayNodes)
            if (node.PathwayEnum == PathwayEnum.Normal && node.NodeControl != ENUM_NodeControl.Fix) m_Movable.Add(node);
        var groups = new List<(int, ENUM_NodeControl)>();
        m_Group = new int[m_Movable.Count];
        for (int i = 0; i < m_Movable.Count; i++)
        {
            var g = (m_Movable[i].CurParam.nodeType, m_Movable[i].NodeControl);
            int at = groups.IndexOf(g);
            if (at < 0)
            {
                at = groups.Count;
                groups.Add(g);
            }
            m_Group[i] = at;
        }
        m_Current = Capture();
    }

    public SolveResult Solve(int maxStates)
    {
        var first = Capture();
        if (m_Board.NodeManager.ToFindPath()) return new SolveResult(true, [], 1, false);
        var seen = new Dictionary<string, (string? Parent, BoardMove Move, int[] State)> { [Key(first)] = (null, default, first) };
        var queue = new Queue<string>();
        queue.Enqueue(Key(first));
        var moves = new List<BoardMove>();
        while (queue.Count > 0)
        {
            var key = queue.Dequeue();
            var state = seen[key].State;
            Restore(state);
            moves.Clear();
            AddMoves(moves);
            foreach (var move in moves)
            {
                Restore(state);
                if (!m_Board.Apply(move)) continue;
                var next = Capture();
                m_Current = next;
                var nextKey = Key(next);
                if (seen.ContainsKey(nextKey)) continue;
                seen[nextKey] = (key, move, next);
                if (m_Board.NodeManager.ToFindPath()) return new SolveResult(false, Unwind(seen, nextKey), seen.Count, false);
                if (seen.Count >= maxStates) return new SolveResult(false, null, seen.Count, true);
                queue.Enqueue(nextKey);
            }
        }
        return new SolveResult(false, null, seen.Count, false);
    }

    private static List<BoardMove> Unwind(Dictionary<string, (string? Parent, BoardMove Move, int[] State)> seen, string key)
    {
        var list = new List<BoardMove>();
        for (var k = key; seen[k].Parent is { } parent; k = parent) list.Add(seen[k].Move);
        list.Reverse();
        return list;
    }

    private void AddMoves(List<BoardMove> moves)
    {
        var nm = m_Board.NodeManager;
        int cells = m_Board.MapSize * m_Board.MapSize;
        foreach (var tile in m_Movable)
        {
            if (!nm.TheNodeIsTop(tile)) continue;
            int from = tile.CurID;
            if (tile.NodeControl == ENUM_NodeControl.Rotate)
            {
                moves.Add(BoardMove.Turn(from));
                continue;
            }
            bool lonelyTaken = false;
            for (int to = 0; to < cells; to++)
            {
                if (m_Board.DropTarget(from, to) is null) continue;
                if (nm.GetTopNodeById(to) is null && IsLonely(to, tile))
                {
                    if (lonelyTaken) continue;
                    lonelyTaken = true;
                }
                moves.Add(BoardMove.Drag(from, to));
            }
        }
    }

    /// <summary>An empty cell none of whose side neighbours holds a block other than <paramref name="held"/>.</summary>
    private bool IsLonely(int cell, PathwayNode held)
    {
        int n = m_Board.MapSize;
        foreach (var node in m_Board.NodeManager.nodeTotal)
            if (!ReferenceEquals(node, held) && Turning.AreNeighbours(cell, node.CurID, n)) return false;
        return true;
    }

    private int[] Capture()
    {
        var state = new int[m_Movable.Count * 3];
        for (int i = 0; i < m_Movable.Count; i++)
        {
            var tile = m_Movable[i];
            state[3 * i] = tile.CurID;
            state[3 * i + 1] = tile.CurParam.height;
            state[3 * i + 2] = (int)tile.ConnectionOir;
        }
        return state;
    }

    private void Restore(int[] state)
    {
        int n = m_Board.MapSize;
        for (int i = 0; i < m_Movable.Count; i++)
        {
            int cell = state[3 * i], height = state[3 * i + 1], oir = state[3 * i + 2];
            if (m_Current[3 * i] == cell && m_Current[3 * i + 1] == height && m_Current[3 * i + 2] == oir) continue;
            var tile = m_Movable[i];
            tile.DisObjCtrl.LocalPosition = NodeManager.GetCellLocalPos(cell, n) with { Y = height * 0.5f };
            tile.OnDragCallBack(cell, height);
            tile.SetNodeAngle((ConnectionOir)oir);
        }
        m_Current = state;
    }

    /// <summary>The state with interchangeable tiles sorted and each turn read as the set of sides it leaves open.</summary>
    private string Key(int[] state)
    {
        var tokens = new (int Group, int Cell, int Height, ulong Sides)[m_Movable.Count];
        for (int i = 0; i < tokens.Length; i++)
            tokens[i] = (m_Group[i], state[3 * i], state[3 * i + 1], Sides(m_Movable[i], state[3 * i + 2]));
        Array.Sort(tokens);
        return string.Join(";", tokens.Select(t => $"{t.Group}:{t.Cell}:{t.Height}:{t.Sides:x}"));
    }

    private static ulong Sides(PathwayNode tile, int oir)
    {
        ulong mask = 0;
        foreach (var point in tile.ConnectionPoints)
            mask |= 1UL << (((int)point.defaultConnectionOir + oir) % 4 + 4 * Math.Clamp(point.High + 8, 0, 15));
        return mask;
    }
}
