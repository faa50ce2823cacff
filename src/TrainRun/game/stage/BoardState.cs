namespace TrainRun;

/// <summary>
/// The board as plain data, for the board rules: every block (rail tile or floor block) with its
/// cell, height, turn, type, control and role, in the order the board builder creates them, and
/// the top block of every cell. The game keeps one beside its tile objects; the level tool
/// searches on it alone.
/// </summary>
public sealed class BoardState
{
    /// <summary>Boards above this side are not boards; a row asking for one is a data fault.</summary>
    public const int MaxSize = 16;

    private int[] m_Cell = new int[16];
    private int[] m_Height = new int[16];
    private int[] m_Turn = new int[16];
    private int[] m_Type = new int[16];
    private ENUM_NodeControl[] m_Control = new ENUM_NodeControl[16];
    private PathwayEnum[] m_Role = new PathwayEnum[16];
    private int[] m_Source = new int[16];
    private int[] m_Below = new int[16];
    private int[] m_Top = [];
    private int[] m_Neighbour = [];
    private bool m_TopsValid;

    public BoardState(int size, TileKinds kinds)
    {
        Kinds = kinds;
        Reset(size);
    }

    /// <summary>N, the side of the square board.</summary>
    public int Size { get; private set; }

    public int Cells => Size * Size;

    public TileKinds Kinds { get; set; }

    /// <summary>The number of blocks.</summary>
    public int Count { get; private set; }

    public int Cell(int block) => m_Cell[block];

    public int Height(int block) => m_Height[block];

    public int Turn(int block) => m_Turn[block];

    public int Type(int block) => m_Type[block];

    public ENUM_NodeControl Control(int block) => m_Control[block];

    public PathwayEnum Role(int block) => m_Role[block];

    /// <summary>The index of the block's entry in the stage row, or -1 for a floor block under it.</summary>
    public int Source(int block) => m_Source[block];

    public bool IsFloor(int block) => m_Type[block] == BoardRules.FloorType;

    /// <summary>Empties the board and gives it side <paramref name="size"/>.</summary>
    public void Reset(int size)
    {
        if (size is < 0 or > MaxSize) throw new ArgumentOutOfRangeException(nameof(size), size, $"A board is 0 to {MaxSize} cells wide.");
        Count = 0;
        m_TopsValid = false;
        if (size == Size && m_Neighbour.Length > 0) return;
        Size = size;
        m_Top = new int[size * size];
        m_Neighbour = Neighbours(size);
    }

    /// <summary>Adds a block and returns its index.</summary>
    public int Add(int cell, int type, int turn, int height, ENUM_NodeControl control, PathwayEnum role = PathwayEnum.Normal, int source = -1)
    {
        if (Count == m_Cell.Length) Grow();
        int b = Count++;
        m_Type[b] = type;
        m_Control[b] = control;
        m_Role[b] = role;
        m_Source[b] = source;
        Set(b, cell, height, turn);
        return b;
    }

    /// <summary>Puts block <paramref name="block"/> on cell <paramref name="cell"/> at level <paramref name="height"/>, turned <paramref name="turn"/>.</summary>
    public void Set(int block, int cell, int height, int turn)
    {
        if (m_Cell[block] != cell || m_Height[block] != height) m_TopsValid = false;
        m_Cell[block] = cell;
        m_Height[block] = height;
        m_Turn[block] = turn & 3;
    }

    /// <summary>
    /// Moves the top block of its cell onto the top of <paramref name="cell"/> at level
    /// <paramref name="height"/>, keeping the tops of both cells without a recount: the block
    /// that was under it becomes the top of its old cell. This is how every move changes a board.
    /// </summary>
    public void MoveTop(int block, int cell, int height)
    {
        if (!m_TopsValid || m_Top[m_Cell[block]] != block || (uint)cell >= (uint)m_Top.Length)
        {
            Set(block, cell, height, m_Turn[block]);
            return;
        }
        m_Top[m_Cell[block]] = m_Below[block];
        m_Below[block] = m_Top[cell];
        m_Top[cell] = block;
        m_Cell[block] = cell;
        m_Height[block] = height;
    }

    public void SetTurn(int block, int turn) => m_Turn[block] = turn & 3;

    public void SetRole(int block, PathwayEnum role) => m_Role[block] = role;

    public void SetControl(int block, ENUM_NodeControl control) => m_Control[block] = control;

    /// <summary>The highest block on <paramref name="cell"/> (the first of equals), or -1 when the cell is empty or off the board.</summary>
    public int Top(int cell)
    {
        if ((uint)cell >= (uint)m_Top.Length) return -1;
        if (!m_TopsValid) FindTops();
        return m_Top[cell];
    }

    /// <summary>The cell beyond side <paramref name="side"/> of <paramref name="cell"/>, or -1 at the board's edge.</summary>
    public int Neighbour(int cell, int side) => (uint)cell < (uint)m_Top.Length ? m_Neighbour[cell * 4 + (side & 3)] : -1;

    /// <summary>The board of a stage row as the board builder lays it out: cell by cell in rising index, under each tile its floor blocks, then the tile; then the stations.</summary>
    public static BoardState FromLevel(LevelEntity level, TileKinds kinds)
    {
        var state = new BoardState(level.mapSize, kinds);
        state.Load(level);
        return state;
    }

    /// <summary>Empties the board and lays out <paramref name="level"/> on it, see <see cref="FromLevel"/>.</summary>
    public void Load(LevelEntity level)
    {
        Reset(level.mapSize);
        var nodes = level.NodeDatas;
        for (int i = 0; i < Cells; i++)
        {
            int entry = FirstEntry(nodes, i);
            if (entry < 0) continue;
            var record = nodes[entry];
            for (int h = 0; h < record.height; h++) Add(i, BoardRules.FloorType, 0, h, ENUM_NodeControl.Fix);
            var control = record.control is >= 0 and <= 2 ? (ENUM_NodeControl)record.control : ENUM_NodeControl.Fix;
            Add(i, record.nodeType, record.defaultOrientation is >= 0 and <= 3 ? record.defaultOrientation : 0, record.height, control, source: entry);
        }
        for (int k = 0; k < level.GetPathCount; k++)
        {
            int start = BoardRules.StationBlock(this, level.Starts[k]);
            if (start >= 0) SetRole(start, PathwayEnum.Start);
            int end = BoardRules.StationBlock(this, level.Ends[k]);
            if (end >= 0) SetRole(end, PathwayEnum.End);
        }
    }

    /// <summary>A copy with its own blocks; the kinds are shared.</summary>
    public BoardState Clone()
    {
        var copy = new BoardState(Size, Kinds);
        for (int b = 0; b < Count; b++) copy.Add(m_Cell[b], m_Type[b], m_Turn[b], m_Height[b], m_Control[b], m_Role[b], m_Source[b]);
        return copy;
    }

    private static int FirstEntry(List<PathwayNodeParam> nodes, int cell)
    {
        for (int i = 0; i < nodes.Count; i++)
            if (nodes[i].id == cell) return i;
        return -1;
    }

    // The top of every cell, and under every block the next lower block of its cell: each cell's
    // blocks as a chain from the top down (stacks are a few blocks high).
    private void FindTops()
    {
        Array.Fill(m_Top, -1);
        for (int b = 0; b < Count; b++)
        {
            m_Below[b] = -1;
            int cell = m_Cell[b];
            if ((uint)cell >= (uint)m_Top.Length) continue;
            int top = m_Top[cell];
            if (top < 0 || m_Height[b] > m_Height[top])
            {
                m_Below[b] = top;
                m_Top[cell] = b;
                continue;
            }
            // Below the lowest block of the chain that stands at least as high (the first of equals stays above).
            int at = top;
            while (m_Below[at] >= 0 && m_Height[m_Below[at]] >= m_Height[b]) at = m_Below[at];
            m_Below[b] = m_Below[at];
            m_Below[at] = b;
        }
        m_TopsValid = true;
    }

    private void Grow()
    {
        int n = m_Cell.Length * 2;
        Array.Resize(ref m_Cell, n);
        Array.Resize(ref m_Height, n);
        Array.Resize(ref m_Turn, n);
        Array.Resize(ref m_Type, n);
        Array.Resize(ref m_Control, n);
        Array.Resize(ref m_Role, n);
        Array.Resize(ref m_Source, n);
        Array.Resize(ref m_Below, n);
    }

    // Sides Before (row + 1), Right (column + 1), After (row - 1), Left (column - 1); the index step
    // alone would join the last column of a row to the first of the next, so the edge is tested here.
    private static int[] Neighbours(int size)
    {
        var table = new int[size * size * 4];
        for (int cell = 0; cell < size * size; cell++)
        {
            int r = cell / size, c = cell % size;
            table[cell * 4 + 0] = r + 1 < size ? cell + size : -1;
            table[cell * 4 + 1] = c + 1 < size ? cell + 1 : -1;
            table[cell * 4 + 2] = r > 0 ? cell - size : -1;
            table[cell * 4 + 3] = c > 0 ? cell - 1 : -1;
        }
        return table;
    }
}
