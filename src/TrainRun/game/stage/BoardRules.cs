namespace TrainRun;

/// <summary>
/// The rules of the board, on plain data: which tile a player may take, a quarter turn, where a
/// dragged tile lands, which tile a rail end reaches, and the search that decides whether every
/// start station is joined to an end station of its own. The tile control the player uses, the
/// level tool's solver and the tests all play by these, so what the tool proves is what is played.
/// </summary>
public static class BoardRules
{
    /// <summary>Tile type of the plain floor block stacked under raised tiles.</summary>
    public const int FloorType = 7;

    /// <summary>The turn one quarter turn clockwise after <paramref name="turn"/>.</summary>
    public static int Turned(int turn) => (turn + 1) & 3;

    public static bool IsTop(BoardState board, int block) => block >= 0 && board.Top(board.Cell(block)) == block;

    /// <summary>
    /// Whether the player may take <paramref name="block"/> with <paramref name="control"/>: a rail
    /// tile of the plain role (stations never respond) on top of its cell, whose control it is.
    /// </summary>
    public static bool CanTake(BoardState board, int block, ENUM_NodeControl control) =>
        block >= 0 && control != ENUM_NodeControl.Fix && board.Role(block) == PathwayEnum.Normal
        && board.Control(block) == control && !board.IsFloor(block) && IsTop(board, block);

    /// <summary>
    /// The level <paramref name="held"/> lands at when released over <paramref name="cell"/>: 0 on
    /// an empty cell, its own level over its own cell, else one level above the cell's top block,
    /// whether that is a floor block or a rail tile. -1 where it cannot land: off the board, or on
    /// a station.
    /// </summary>
    public static int DropHeight(BoardState board, int held, int cell)
    {
        if ((uint)cell >= (uint)board.Cells) return -1;
        int top = board.Top(cell);
        if (top < 0) return 0;
        if (top == held) return board.Height(held);
        if (board.Role(top) != PathwayEnum.Normal) return -1;
        return board.Height(top) + 1;
    }

    /// <summary>
    /// Whether <paramref name="move"/> is a move the player can make, and on which block: the top
    /// tile of the move's cell, taken by the move's kind; a drag must land on another cell.
    /// <paramref name="height"/> is the level a dragged tile lands at.
    /// </summary>
    public static bool Check(BoardState board, BoardMove move, out int block, out int height)
    {
        height = -1;
        block = (uint)move.Cell < (uint)board.Cells ? board.Top(move.Cell) : -1;
        if (move.Kind == BoardMoveKind.Turn) return CanTake(board, block, ENUM_NodeControl.Rotate);
        if (move.To == move.Cell || !CanTake(board, block, ENUM_NodeControl.Drag)) return false;
        height = DropHeight(board, block, move.To);
        return height >= 0;
    }

    /// <summary>Plays <paramref name="move"/> on <paramref name="board"/>; false, and no change, when it is not a legal move.</summary>
    public static bool Apply(BoardState board, BoardMove move)
    {
        if (!Check(board, move, out int block, out int height)) return false;
        if (move.Kind == BoardMoveKind.Turn) board.SetTurn(block, Turned(board.Turn(block)));
        else board.MoveTop(block, move.To, height);
        return true;
    }

    /// <summary>The block on the top of the first cell holding a rail tile, by the builder's order: where a route's station stands.</summary>
    public static int StationBlock(BoardState board, int cell)
    {
        for (int b = 0; b < board.Count; b++)
            if (board.Cell(b) == cell && !board.IsFloor(b)) return b;
        return -1;
    }

    /// <summary>
    /// The rail tile on top of <paramref name="toCell"/> with a point facing back to the side
    /// neighbour <paramref name="fromCell"/> at level <paramref name="level"/>, or -1. Floor blocks
    /// and covered tiles join nothing; cells that share no side never join.
    /// </summary>
    public static int FindConnect(BoardState board, int fromCell, int toCell, int level)
    {
        if ((uint)fromCell >= (uint)board.Cells) return -1;
        for (int side = 0; side < 4; side++)
        {
            if (board.Neighbour(fromCell, side) != toCell) continue;
            return Facing(board, toCell, (side + 2) & 3, level);
        }
        return -1;
    }

    /// <summary>
    /// Searches the track from every start station in block order. A start's route claims every
    /// end station of its connected piece of track that no earlier route has claimed; its route is
    /// the shortest track to the nearest of them. True when every route has reached an end; a
    /// board without start stations counts as solved.
    /// </summary>
    public static bool Search(BoardState board, BoardSearch search) => search.Run(board, stopAtFailure: false);

    /// <summary>Whether the board is solved; stops at the first start that reaches no end of its own.</summary>
    public static bool IsSolved(BoardState board, BoardSearch scratch) => scratch.Run(board, stopAtFailure: true);

    /// <summary>The top block of <paramref name="cell"/> when it is a rail tile with a point on side <paramref name="side"/> at <paramref name="level"/>.</summary>
    internal static int Facing(BoardState board, int cell, int side, int level)
    {
        int b = board.Top(cell);
        if (b < 0 || board.IsFloor(b)) return -1;
        var points = board.Kinds.Points(board.Type(b), board.Turn(b));
        int own = level - board.Height(b);
        for (int i = 0; i < points.Length; i++)
            if (points[i].Side == side && points[i].High == own) return b;
        return -1;
    }
}

/// <summary>
/// What the last search found, with its working space kept for the next one: the route of every
/// start (block indices, start first), the blocks a start reached, and the steps of the walk
/// (parent, child) in the order taken, along which the road fill flows.
/// </summary>
public sealed class BoardSearch
{
    private int[] m_Seen = [];
    private int[] m_Claimed = [];
    private int[] m_Parent = [];
    private int[] m_Queue = [];
    private bool[] m_Reached = [];
    private int m_Stamp;
    private readonly List<int> m_RouteStart = [];
    private readonly List<int> m_RouteBlocks = [];
    private readonly List<(int Parent, int Child)> m_Steps = [];

    /// <summary>The number of start stations searched.</summary>
    public int RouteCount => m_RouteStart.Count;

    /// <summary>The blocks of route <paramref name="k"/>, start first; empty when it reached no end.</summary>
    public ReadOnlySpan<int> Route(int k)
    {
        int from = m_RouteStart[k], to = k + 1 < m_RouteStart.Count ? m_RouteStart[k + 1] : m_RouteBlocks.Count;
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_RouteBlocks)[from..to];
    }

    /// <summary>Whether a start's walk reached <paramref name="block"/> (a start is reached only from another start).</summary>
    public bool Reached(int block) => m_Reached[block];

    public IReadOnlyList<(int Parent, int Child)> Steps => m_Steps;

    internal bool Run(BoardState board, bool stopAtFailure)
    {
        int count = board.Count;
        if (m_Seen.Length < count)
        {
            int n = Math.Max(count, 2 * m_Seen.Length);
            m_Seen = new int[n];
            m_Claimed = new int[n];
            m_Parent = new int[n];
            m_Queue = new int[n];
            m_Reached = new bool[n];
            m_Stamp = 0;
        }
        // One counter marks both the claims of a search and the blocks seen by each walk of it.
        if (m_Stamp > int.MaxValue - count - 2)
        {
            Array.Clear(m_Seen);
            Array.Clear(m_Claimed);
            m_Stamp = 0;
        }
        int run = ++m_Stamp;
        Array.Clear(m_Reached, 0, count);
        m_RouteStart.Clear();
        m_RouteBlocks.Clear();
        m_Steps.Clear();
        bool solved = true;
        for (int start = 0; start < count; start++)
        {
            if (board.Role(start) != PathwayEnum.Start) continue;
            m_RouteStart.Add(m_RouteBlocks.Count);
            int end = Walk(board, start, run);
            if (end < 0)
            {
                solved = false;
                if (stopAtFailure) return false;
                continue;
            }
            int at = m_RouteBlocks.Count;
            for (int b = end; b >= 0; b = m_Parent[b]) m_RouteBlocks.Add(b);
            m_RouteBlocks.Reverse(at, m_RouteBlocks.Count - at);
        }
        return solved;
    }

    // Breadth-first over the facing rule from one start; claims every unclaimed end it meets and
    // gives the first one met, the nearest.
    private int Walk(BoardState board, int start, int run)
    {
        int stamp = ++m_Stamp;
        var kinds = board.Kinds;
        int head = 0, tail = 0;
        m_Queue[tail++] = start;
        m_Seen[start] = stamp;
        m_Parent[start] = -1;
        int nearest = -1;
        while (head < tail)
        {
            int a = m_Queue[head++];
            if (board.Role(a) == PathwayEnum.End && m_Claimed[a] != run)
            {
                m_Claimed[a] = run;
                if (nearest < 0) nearest = a;
            }
            var points = kinds.Points(board.Type(a), board.Turn(a));
            int cell = board.Cell(a), height = board.Height(a);
            for (int i = 0; i < points.Length; i++)
            {
                int beyond = board.Neighbour(cell, points[i].Side);
                if (beyond < 0) continue;
                int next = BoardRules.Facing(board, beyond, (points[i].Side + 2) & 3, height + points[i].High);
                if (next < 0 || m_Seen[next] == stamp) continue;
                m_Seen[next] = stamp;
                m_Parent[next] = a;
                m_Reached[next] = true;
                m_Steps.Add((a, next));
                m_Queue[tail++] = next;
            }
        }
        return nearest;
    }
}
