using System.Numerics;
using System.Runtime.CompilerServices;
using TrainRun;

namespace LevelTool;

/// <summary>
/// A stage's board reduced to what the solver changes: every movable tile in a slot, each slot a
/// field of the packed state. A turned tile never leaves its cell, so its field is its turn; a
/// dragged tile's field is its cell, level and (when its group mixes them) turn. Tiles of one type
/// and control are interchangeable: their fields lie side by side in rising order, so that one
/// layout has one state. Everything that never moves (floors, fixed tiles, stations) is read once.
/// </summary>
/// <remarks>
/// It plays by the board rules: a tile is taken only from the top of its cell, a dragged tile lands
/// one level above the top of the cell it is dropped on (at 0 on an empty cell, never on a
/// station), and the board is solved when every start station's track holds an end station that no
/// earlier start's track holds. Rail ends meet when facing sides carry points at one level, so
/// each cell's top is kept as four masks of levels, one a side.
/// </remarks>
public sealed partial class SearchBoard
{
    /// <summary>The packed state's highest bit marks an occupied slot of the state set.</summary>
    public const int MaxKeyBits = 127;

    private const int LevelLimit = 64;

    private readonly int m_Cells;
    private readonly int[] m_Neighbour;
    private readonly int[] m_Tiles;
    private readonly int m_Drags;

    // Per slot, fixed: its group, its field's place in the key, whether it is dragged or turned (and can be: on top), its type's first kind.
    private readonly int[] m_SlotGroup;
    private readonly int[] m_SlotShift;
    private readonly bool[] m_SlotDrags;
    private readonly bool[] m_SlotTurnable;
    private readonly int[] m_SlotKindBase;

    // Per group: first slot, slots, field width, the bits of its level and turn parts, and its fields' mask in the key.
    private readonly int[] m_GroupStart;
    private readonly int[] m_GroupCount;
    private readonly int[] m_GroupWidth;
    private readonly int[] m_GroupHeightBits;
    private readonly int[] m_GroupTurnBits;
    private readonly int[] m_GroupTurn;
    private readonly UInt128[] m_GroupMask;

    // Per cell, what stays when every dragged tile is lifted off: the top's kind and level (-1 on an
    // empty cell), the turned tile's slot when the top is one, the level a dragged tile lands at (-1: a station).
    private readonly int[] m_StaticKind;
    private readonly int[] m_StaticHeight;
    private readonly int[] m_StaticSlot;
    private readonly int[] m_StaticDrop;
    private readonly bool[] m_IsEnd;
    private readonly int[] m_StartCells;

    // Per kind (a type turned, kind 0: no rail end), per side: the levels of its points, shifted by m_LevelBias.
    private readonly ulong[] m_SideLevels;
    private readonly int[] m_Canonical;

    // The state loaded: each slot's cell, level, turn and field, the dragged tiles on each cell as a chain from the top down.
    private readonly int[] m_Cell;
    private readonly int[] m_Height;
    private readonly int[] m_Turn;
    private readonly int[] m_Field;
    private readonly int[] m_Below;
    private readonly int[] m_DragTop;
    private readonly int[] m_Drop;
    private UInt128 m_Key;
    private int m_HeightBefore;

    // Working space of the solved test and of a drag's re-sorted group.
    private readonly int[] m_Seen;
    private readonly int[] m_Queue;
    private int m_Stamp;
    private readonly int[] m_Others;
    private readonly UInt128[] m_Lower;
    private readonly UInt128[] m_Upper;

    /// <param name="start">The stage at its start; it is read, never changed.</param>
    public SearchBoard(BoardState start)
    {
        m_Cells = start.Cells;
        m_Neighbour = new int[m_Cells * 4];
        for (int c = 0; c < m_Cells; c++)
            for (int s = 0; s < 4; s++) m_Neighbour[c * 4 + s] = start.Neighbour(c, s);

        var tiles = new List<int>();
        for (int b = 0; b < start.Count; b++)
            if (start.Role(b) == PathwayEnum.Normal && start.Control(b) != ENUM_NodeControl.Fix && !start.IsFloor(b)) tiles.Add(b);
        // Interchangeable tiles side by side, each run in the order of their places.
        tiles.Sort((a, b) => (start.Type(a), start.Control(a), start.Cell(a), start.Height(a), a).CompareTo((start.Type(b), start.Control(b), start.Cell(b), start.Height(b), b)));
        m_Tiles = [.. tiles];
        int slots = m_Tiles.Length;
        bool[] moving = new bool[start.Count];
        int drags = 0, maxHeight = 0;
        foreach (int b in m_Tiles)
        {
            moving[b] = start.Control(b) == ENUM_NodeControl.Drag;
            if (moving[b]) drags++;
        }
        for (int b = 0; b < start.Count; b++) maxHeight = Math.Max(maxHeight, start.Height(b));
        // A dragged tile lands one above a cell's top: at most every dragged tile over the highest stack.
        int heights = maxHeight + drags + 1;

        // Kinds: every type on the board in its four turns, after kind 0 that has no rail ends.
        var kindBase = new Dictionary<int, int>();
        int kinds = 1;
        for (int b = 0; b < start.Count; b++)
            if (!start.IsFloor(b) && kindBase.TryAdd(start.Type(b), kinds)) kinds += 4;
        int minHigh = 0, maxHigh = 0;
        foreach (var (type, _) in kindBase)
            for (int t = 0; t < 4; t++)
                foreach (var p in start.Kinds.Points(type, t))
                {
                    minHigh = Math.Min(minHigh, p.High);
                    maxHigh = Math.Max(maxHigh, p.High);
                }
        LevelBias = -minHigh;
        LevelsFit = (long)heights - 1 + maxHigh + LevelBias < LevelLimit;
        m_LevelCount = (int)Math.Min(LevelLimit, (long)heights + maxHigh + LevelBias);
        m_SideLevels = new ulong[kinds * 4];
        m_Canonical = new int[kinds];
        foreach (var (type, first) in kindBase)
            for (int t = 0; t < 4; t++)
            {
                m_Canonical[first + t] = start.Kinds.CanonicalTurn(type, t);
                if (!LevelsFit) continue;
                foreach (var p in start.Kinds.Points(type, t))
                    m_SideLevels[(first + t) * 4 + (p.Side & 3)] |= 1UL << (p.High + LevelBias);
            }

        // Groups and slots.
        m_SlotGroup = new int[slots];
        m_SlotShift = new int[slots];
        m_SlotDrags = new bool[slots];
        m_SlotTurnable = new bool[slots];
        m_SlotKindBase = new int[slots];
        m_Cell = new int[slots];
        m_Height = new int[slots];
        m_Turn = new int[slots];
        m_Field = new int[slots];
        m_Below = new int[slots];
        var groupStart = new List<int>();
        for (int i = 0; i < slots; i++)
            if (i == 0 || start.Type(m_Tiles[i - 1]) != start.Type(m_Tiles[i]) || start.Control(m_Tiles[i - 1]) != start.Control(m_Tiles[i])) groupStart.Add(i);
        int groups = groupStart.Count;
        m_GroupStart = [.. groupStart];
        m_GroupCount = new int[groups];
        m_GroupWidth = new int[groups];
        m_GroupHeightBits = new int[groups];
        m_GroupTurnBits = new int[groups];
        m_GroupTurn = new int[groups];
        m_GroupMask = new UInt128[groups];
        int cellBits = BitsFor(Math.Max(1, m_Cells)), heightBits = BitsFor(heights);
        int shift = 0;
        for (int g = 0; g < groups; g++)
        {
            int first = m_GroupStart[g], end = g + 1 < groups ? m_GroupStart[g + 1] : slots;
            m_GroupCount[g] = end - first;
            int type = start.Type(m_Tiles[first]);
            bool drag = start.Control(m_Tiles[first]) == ENUM_NodeControl.Drag;
            int width;
            if (drag)
            {
                bool mixed = false;
                for (int i = first + 1; i < end; i++)
                    mixed |= Canonical(start, m_Tiles[i]) != Canonical(start, m_Tiles[first]);
                m_GroupTurnBits[g] = mixed ? 2 : 0;
                m_GroupTurn[g] = Canonical(start, m_Tiles[first]);
                m_GroupHeightBits[g] = heightBits;
                width = cellBits + heightBits + m_GroupTurnBits[g];
            }
            else
            {
                int most = 0;
                for (int t = 0; t < 4; t++) most = Math.Max(most, start.Kinds.CanonicalTurn(type, t));
                width = BitsFor(most + 1);
            }
            m_GroupWidth[g] = width;
            int groupShift = shift;
            for (int i = first; i < end; i++)
            {
                m_SlotGroup[i] = g;
                m_SlotShift[i] = shift;
                m_SlotDrags[i] = drag;
                m_SlotKindBase[i] = kindBase[type];
                shift += width;
            }
            m_GroupMask[g] = shift - groupShift >= 128 ? UInt128.MaxValue : (((UInt128)1 << (shift - groupShift)) - 1) << groupShift;
        }
        KeyBits = shift;
        int largestGroup = 1;
        foreach (int c in m_GroupCount) largestGroup = Math.Max(largestGroup, c);
        m_Others = new int[largestGroup];
        m_Lower = new UInt128[largestGroup + 1];
        m_Upper = new UInt128[largestGroup + 1];

        // What stays on each cell: its top once the dragged tiles are lifted off, the first of equals on top.
        m_StaticKind = new int[m_Cells];
        m_StaticHeight = new int[m_Cells];
        m_StaticSlot = new int[m_Cells];
        var station = new bool[m_Cells];
        m_IsEnd = new bool[m_Cells];
        var top = new int[m_Cells];
        Array.Fill(top, -1);
        for (int b = 0; b < start.Count; b++)
        {
            int c = start.Cell(b);
            if (moving[b] || (uint)c >= (uint)m_Cells) continue;
            if (top[c] < 0 || start.Height(b) > start.Height(top[c])) top[c] = b;
        }
        for (int c = 0; c < m_Cells; c++)
        {
            int b = top[c];
            m_StaticSlot[c] = -1;
            m_StaticHeight[c] = b < 0 ? -1 : start.Height(b);
            m_StaticKind[c] = b < 0 || start.IsFloor(b) ? 0 : kindBase[start.Type(b)] + (start.Turn(b) & 3);
            station[c] = b >= 0 && start.Role(b) != PathwayEnum.Normal;
            m_IsEnd[c] = b >= 0 && start.Role(b) == PathwayEnum.End;
        }
        var starts = new List<int>();
        StationsOnTop = true;
        for (int b = 0; b < start.Count; b++)
        {
            if (start.Role(b) == PathwayEnum.Normal) continue;
            // A station under another block would walk from a place the track cannot reach back to.
            int c = start.Cell(b);
            if ((uint)c >= (uint)m_Cells || top[c] != b) StationsOnTop = false;
            if (start.Role(b) == PathwayEnum.Start) starts.Add(c);
        }
        m_StartCells = [.. starts];

        m_Drags = drags;
        m_StaticDrop = new int[m_Cells];
        for (int c = 0; c < m_Cells; c++) m_StaticDrop[c] = station[c] ? -1 : m_StaticHeight[c] + 1;
        m_DragTop = new int[m_Cells];
        Array.Fill(m_DragTop, -1);
        m_Drop = new int[m_Cells];
        m_Seen = new int[m_Cells];
        m_Queue = new int[m_Cells];

        // Slots take the tiles of the start in the order of their fields; a turned tile keeps its slot.
        var fields = new int[slots];
        for (int i = 0; i < slots; i++) fields[i] = FieldOf(i, start.Cell(m_Tiles[i]), start.Height(m_Tiles[i]), Canonical(start, m_Tiles[i]));
        for (int g = 0; g < groups; g++)
        {
            int first = m_GroupStart[g];
            if (m_SlotDrags[first]) Array.Sort(fields, first, m_GroupCount[g]);
        }
        for (int i = 0; i < slots; i++)
        {
            if (m_SlotDrags[i]) continue;
            int b = m_Tiles[i];
            m_Cell[i] = start.Cell(b);
            m_Height[i] = start.Height(b);
            m_SlotTurnable[i] = (uint)m_Cell[i] < (uint)m_Cells && top[m_Cell[i]] == b;
            if (m_SlotTurnable[i]) m_StaticSlot[m_Cell[i]] = i;
        }
        UInt128 key = 0;
        for (int i = 0; i < slots; i++) key |= (UInt128)(uint)fields[i] << m_SlotShift[i];
        StartKey = key;
        Unfit = KeyBits > MaxKeyBits ? $"its {slots} movable tiles need {KeyBits} bits, more than {MaxKeyBits}"
            : !LevelsFit ? $"its tiles may stand {heights - 1} levels high, more than {LevelLimit - 1 - maxHigh - LevelBias}"
            : !StationsOnTop ? "a station stands under another block"
            : cellBits > 8 ? $"its {m_Cells} cells are more than a move names" : null;
    }

    /// <summary>Whether every layout of the board packs into one state (the key's bits, the levels and the move codes fit).</summary>
    public bool Fits => Unfit is null;

    /// <summary>Why the board does not pack into one state; null when it does.</summary>
    public string? Unfit { get; }

    /// <summary>The bits of a packed state.</summary>
    public int KeyBits { get; }

    /// <summary>The movable tiles of the start board (block indices), in slot order.</summary>
    public IReadOnlyList<int> Tiles => m_Tiles;

    public UInt128 StartKey { get; }

    /// <summary>The most moves a state can have.</summary>
    public int MaxMoves => m_Tiles.Length * Math.Max(1, m_Cells);

    private int LevelBias { get; }

    private bool LevelsFit { get; }

    private bool StationsOnTop { get; }

    /// <summary>The packed state of <paramref name="board"/>, a layout of the start's board.</summary>
    public UInt128 KeyOf(BoardState board)
    {
        Span<int> fields = stackalloc int[m_Tiles.Length];
        for (int i = 0; i < m_Tiles.Length; i++)
        {
            int b = m_Tiles[i];
            fields[i] = FieldOf(i, board.Cell(b), board.Height(b), Canonical(board, b));
        }
        UInt128 key = 0;
        for (int g = 0; g < m_GroupStart.Length; g++)
        {
            var run = fields.Slice(m_GroupStart[g], m_GroupCount[g]);
            if (m_SlotDrags[m_GroupStart[g]]) run.Sort();
        }
        for (int i = 0; i < m_Tiles.Length; i++) key |= (UInt128)(uint)fields[i] << m_SlotShift[i];
        return key;
    }

    /// <summary>Makes <paramref name="key"/> the loaded state.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Load(UInt128 key)
    {
        m_Key = key;
        // Without dragged tiles every cell's top stays as it was built.
        if (m_Drags > 0) Array.Fill(m_DragTop, -1);
        for (int i = 0; i < m_Tiles.Length; i++)
        {
            int g = m_SlotGroup[i];
            int field = FieldIn(key, i);
            m_Field[i] = field;
            if (!m_SlotDrags[i])
            {
                m_Turn[i] = field;
                continue;
            }
            int tb = m_GroupTurnBits[g], hb = m_GroupHeightBits[g];
            int cell = field >> (hb + tb), height = (field >> tb) & ((1 << hb) - 1);
            m_Cell[i] = cell;
            m_Height[i] = height;
            m_Turn[i] = tb > 0 ? field & 3 : m_GroupTurn[g];
            // Into the cell's chain by level, highest first.
            int above = m_DragTop[cell];
            if (above < 0 || height > m_Height[above])
            {
                m_Below[i] = above;
                m_DragTop[cell] = i;
                continue;
            }
            while (m_Below[above] >= 0 && m_Height[m_Below[above]] > height) above = m_Below[above];
            m_Below[i] = m_Below[above];
            m_Below[above] = i;
        }
        if (m_Drags == 0) return;
        // Where a dragged tile lands: one above the top, as built where no dragged tile stands.
        Array.Copy(m_StaticDrop, m_Drop, m_Cells);
        for (int i = 0; i < m_Tiles.Length; i++)
            if (m_SlotDrags[i] && m_DragTop[m_Cell[i]] == i) m_Drop[m_Cell[i]] = m_Height[i] + 1;
    }

    /// <summary>
    /// The moves of the loaded state in the solver's order (slot by slot; a drag to every cell in
    /// rising order) with the states they lead to. The tile that <paramref name="lastMove"/> (the
    /// move that reached this state, -1 at the start) dragged is not dragged again: one drag from
    /// where it was reaches every place the two would.
    /// </summary>
    /// <remarks>
    /// With <paramref name="solved"/>, a move that commutes with the last move (it touches none of
    /// its cells) is left out too when its tile came before the last move's tile in the state
    /// before (<paramref name="parentKey"/>): there the search made it first, to a state it went on
    /// from unless that was solved, so the state the two moves reach in the other order is in the
    /// set already. Solved states end a path, so a move whose first-order state is one of
    /// <paramref name="solved"/> stays.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Moves(int lastMove, UInt128 parentKey, SolvedKeys? solved, UInt128[] keys, int[] moves)
    {
        int justDragged = lastMove >= 0 && (lastMove & 1) == 1 ? (lastMove >> 9) & 0xFF : -1;
        // The cells of the last move and its tile's place in the order of the state before.
        int touchedA = -1, touchedB = -1, lastGroup = -1, lastField = -1;
        if (solved is not null && lastMove >= 0)
        {
            touchedA = (lastMove >> 1) & 0xFF;
            int slot;
            if ((lastMove & 1) == 0) slot = m_StaticSlot[touchedA];
            else
            {
                touchedB = justDragged;
                slot = m_DragTop[touchedB];
            }
            lastGroup = m_SlotGroup[slot];
            // A turned tile keeps its slot (its place in the order); a dragged one stood on its old
            // cell one above the block now on top there, and its field then gave its place.
            lastField = (lastMove & 1) == 0 ? slot : FieldOf(slot, touchedA, m_Drop[touchedA], m_Turn[slot]);
        }
        bool anySolved = solved is { Count: > 0 };
        int n = 0;
        for (int i = 0; i < m_Tiles.Length; i++)
        {
            int g = m_SlotGroup[i];
            bool earlier = g < lastGroup || (g == lastGroup && (m_SlotDrags[i] ? m_Field[i] < lastField : i < lastField));
            if (!m_SlotDrags[i])
            {
                if (!m_SlotTurnable[i] || m_DragTop[m_Cell[i]] >= 0) continue;
                int turn = m_Turn[i], turned = m_Canonical[m_SlotKindBase[i] + ((turn + 1) & 3)];
                var change = (UInt128)(uint)(turn ^ turned) << m_SlotShift[i];
                // A turned tile's field is the same in the state before.
                if (earlier && m_Cell[i] != touchedA && m_Cell[i] != touchedB && !(anySolved && solved!.Contains(parentKey ^ change))) continue;
                keys[n] = m_Key ^ change;
                moves[n++] = m_Cell[i] << 1;
                continue;
            }
            int from = m_Cell[i];
            if (m_DragTop[from] != i || from == justDragged) continue;
            // The first-order state of a drag in the last tile's own group would need that group re-sorted: such drags stay once a state is solved.
            bool swapped = earlier && from != touchedA && from != touchedB && !(anySolved && g == lastGroup);
            n = Drags(i, from, swapped ? touchedA : -2, touchedB, swapped && anySolved ? solved : null, parentKey, n, keys, moves);
        }
        return n;
    }

    // Every drop of slot i's tile: its group's fields without it, the new field put in its place in
    // the rising order. Unless skipA is -2, drops on cells other than skipA and skipB are left out
    // (but for those whose first-order state, from parentKey, is one of solved).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Drags(int i, int from, int skipA, int skipB, SolvedKeys? solved, UInt128 parentKey, int n, UInt128[] keys, int[] moves)
    {
        int g = m_SlotGroup[i], first = m_GroupStart[g], count = m_GroupCount[g], width = m_GroupWidth[g];
        int tb = m_GroupTurnBits[g], cellShift = m_GroupHeightBits[g] + tb, turn = tb > 0 ? m_Turn[i] : 0;
        int groupShift = m_SlotShift[first];
        var rest = m_Key & ~m_GroupMask[g];
        var parentRest = parentKey & ~m_GroupMask[g];
        int others = 0;
        for (int j = first; j < first + count; j++)
            if (j != i) m_Others[others++] = m_Field[j];
        // Lower[p]: the fields below place p where they are; Upper[p]: those from p on, a place up.
        m_Lower[0] = 0;
        for (int p = 0; p < others; p++) m_Lower[p + 1] = m_Lower[p] | ((UInt128)(uint)m_Others[p] << (p * width));
        m_Upper[others] = 0;
        for (int p = others - 1; p >= 0; p--) m_Upper[p] = m_Upper[p + 1] | ((UInt128)(uint)m_Others[p] << ((p + 1) * width));
        int place = 0;
        int moveBase = 1 | (from << 1);
        bool skipping = skipA != -2;
        for (int to = 0; to < m_Cells; to++)
        {
            int h = m_Drop[to];
            if (h < 0 || to == from) continue;
            bool skip = skipping && to != skipA && to != skipB;
            if (skip && solved is null) continue;
            int field = (to << cellShift) | (h << tb) | turn;
            // Fields rise with the cell, so the place only moves up.
            while (place < others && m_Others[place] < field) place++;
            var segment = (m_Lower[place] | ((UInt128)(uint)field << (place * width)) | m_Upper[place]) << groupShift;
            // The group is the same in the state before.
            if (skip && !solved!.Contains(parentRest | segment)) continue;
            keys[n] = rest | segment;
            moves[n++] = moveBase | (to << 9);
        }
        return n;
    }

    /// <summary>Plays <paramref name="move"/> (one of the loaded state's) on the loaded board; <see cref="Undo"/> takes it back.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Play(int move)
    {
        if ((move & 1) == 0)
        {
            int i = m_StaticSlot[(move >> 1) & 0xFF];
            m_Turn[i] = m_Canonical[m_SlotKindBase[i] + ((m_Turn[i] + 1) & 3)];
            return;
        }
        int from = (move >> 1) & 0xFF, to = (move >> 9) & 0xFF, slot = m_DragTop[from];
        m_DragTop[from] = m_Below[slot];
        m_Below[slot] = m_DragTop[to];
        m_DragTop[to] = slot;
        m_Cell[slot] = to;
        m_HeightBefore = m_Height[slot];
        m_Height[slot] = m_Drop[to];
    }

    /// <summary>Takes back <paramref name="move"/>, the last one played.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Undo(int move)
    {
        if ((move & 1) == 0)
        {
            m_Turn[m_StaticSlot[(move >> 1) & 0xFF]] = m_Field[m_StaticSlot[(move >> 1) & 0xFF]];
            return;
        }
        int from = (move >> 1) & 0xFF, to = (move >> 9) & 0xFF, slot = m_DragTop[to];
        m_DragTop[to] = m_Below[slot];
        m_Below[slot] = m_DragTop[from];
        m_DragTop[from] = slot;
        m_Cell[slot] = from;
        m_Height[slot] = m_HeightBefore;
    }

    /// <summary>
    /// Whether the board as played is solved: each start station's piece of track, in block order,
    /// holds an end station and no earlier start (whose route would have claimed its ends).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool IsSolved()
    {
        if (++m_Stamp == int.MaxValue)
        {
            Array.Clear(m_Seen);
            m_Stamp = 1;
        }
        int stamp = m_Stamp;
        foreach (int start in m_StartCells)
        {
            if (m_Seen[start] == stamp) return false;
            m_Seen[start] = stamp;
            m_Queue[0] = start;
            int head = 0, tail = 1;
            bool end = false;
            while (head < tail)
            {
                int c = m_Queue[head++];
                end |= m_IsEnd[c];
                Top(c, out int kind, out int height);
                for (int side = 0; side < 4; side++)
                {
                    int next = m_Neighbour[c * 4 + side];
                    if (next < 0 || m_Seen[next] == stamp) continue;
                    ulong mine = m_SideLevels[kind * 4 + side] << height;
                    if (mine == 0) continue;
                    Top(next, out int nextKind, out int nextHeight);
                    if ((mine & (m_SideLevels[nextKind * 4 + (side ^ 2)] << nextHeight)) == 0) continue;
                    m_Seen[next] = stamp;
                    m_Queue[tail++] = next;
                }
            }
            if (!end) return false;
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Top(int cell, out int kind, out int height)
    {
        int slot = m_DragTop[cell];
        if (slot < 0) slot = m_StaticSlot[cell];
        if (slot < 0)
        {
            kind = m_StaticKind[cell];
            height = Math.Max(0, m_StaticHeight[cell]);
            return;
        }
        kind = m_SlotKindBase[slot] + m_Turn[slot];
        height = m_Height[slot];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int FieldIn(UInt128 key, int slot)
    {
        ulong low = (ulong)key, high = (ulong)(key >> 64);
        int at = m_SlotShift[slot];
        // A field lies in one half of the key, or across the two.
        ulong bits = at >= 64 ? high >> (at - 64) : at == 0 ? low : (low >> at) | (high << (64 - at));
        return (int)bits & ((1 << m_GroupWidth[m_SlotGroup[slot]]) - 1);
    }

    private int FieldOf(int slot, int cell, int height, int turn)
    {
        int g = m_SlotGroup[slot];
        if (!m_SlotDrags[slot]) return turn;
        int tb = m_GroupTurnBits[g];
        return (cell << (m_GroupHeightBits[g] + tb)) | (height << tb) | (tb > 0 ? turn : 0);
    }

    private static int Canonical(BoardState board, int block) => board.Kinds.CanonicalTurn(board.Type(block), board.Turn(block));

    private static int BitsFor(int values) => Math.Max(1, 32 - BitOperations.LeadingZeroCount((uint)(values - 1)));
}
