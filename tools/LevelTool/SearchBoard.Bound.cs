using System.Numerics;
using System.Runtime.CompilerServices;

namespace LevelTool;

/// <summary>
/// A lower bound on the moves that solve the loaded state, for a best-first search.
/// </summary>
/// <remarks>
/// In a solved board every start station's track reaches an end, and no two starts share a piece
/// of track, so each start has a path of rail tiles of its own. For each start the bound takes the
/// cheapest path of cells from it to an end, where a cell's price is the fewest moves that give
/// its top the two rail ends the path needs: nothing when it has them, a click a quarter turn of a
/// turning tile, half a move for each dragged tile lifted off or dropped on it (a drag touches two
/// cells). A path fills at most as many cells and levels as there are dragged tiles. The prices
/// of different starts' paths add up, since their cells and so their moves differ.
/// </remarks>
public sealed partial class SearchBoard
{
    // Prices in half moves.
    private const int HalfMove = 1, Click = 2;
    /// <summary>What <see cref="LowerBound"/> gives for a state no move list solves.</summary>
    public const int Unreachable = int.MaxValue / 4;

    private readonly int m_LevelCount;
    private int[]? m_DragKinds;

    // Per cell, the ways its top can be had this state from what stands on it: kind, height, price;
    // and its top's level and dragged tiles, for drops.
    private int m_OptionStride;
    private int[] m_OptionKind = [];
    private int[] m_OptionHeight = [];
    private int[] m_OptionPrice = [];
    private int[] m_OptionCount = [];
    private int[] m_OptionTop = [];
    private int[] m_OptionLifted = [];
    private int[] m_OptionStamp = [];
    private int m_BoundStamp;

    // Cheapest-path search over (cell, side entered by, level, cells filled): prices in buckets.
    private int[] m_Price = [];
    private int[] m_PriceStamp = [];
    // Per (cell, side, level): the fewest cells filled of the paths gone on from there, which make
    // a dearer path there with as many filled or more not worth going on from.
    private int[] m_LeastFill = [];
    private int[] m_LeastFillStamp = [];
    private int[] m_BucketHead = [];
    private int[] m_EntryNode = [];
    private int[] m_EntryNext = [];
    private int m_Entries;
    private bool m_Beyond;

    /// <summary>At most the fewest moves that solve the loaded state; <see cref="Unreachable"/> when no move list can.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int LowerBound()
    {
        if (m_DragKinds is null) PrepareBound();
        int total = 0;
        NextStamp();
        int options = m_BoundStamp;
        foreach (int start in m_StartCells)
        {
            // Each start's search needs its prices of its own; the cells' ways stay.
            NextStamp();
            int price = CheapestRoute(start, options, m_BoundStamp);
            if (price >= Unreachable) return Unreachable;
            total += price;
        }
        return (total + 1) / 2;
    }

    private void NextStamp()
    {
        if (++m_BoundStamp < int.MaxValue) return;
        Array.Clear(m_OptionStamp);
        Array.Clear(m_PriceStamp);
        Array.Clear(m_LeastFillStamp);
        m_BoundStamp = 1;
    }

    private void PrepareBound()
    {
        var kinds = new List<int>();
        for (int i = 0; i < m_Tiles.Length; i++)
        {
            if (!m_SlotDrags[i]) continue;
            int g = m_SlotGroup[i];
            // A group that mixes turns keeps each tile's turn in its field; the start's fields hold them all.
            int turn = m_GroupTurnBits[g] > 0 ? FieldIn(StartKey, i) & 3 : m_GroupTurn[g];
            int kind = m_SlotKindBase[i] + turn;
            if (!kinds.Contains(kind)) kinds.Add(kind);
        }
        m_DragKinds = [.. kinds];
        m_OptionStride = m_Drags + 4;
        m_OptionKind = new int[m_Cells * m_OptionStride];
        m_OptionHeight = new int[m_Cells * m_OptionStride];
        m_OptionPrice = new int[m_Cells * m_OptionStride];
        m_OptionCount = new int[m_Cells];
        m_OptionTop = new int[m_Cells];
        m_OptionLifted = new int[m_Cells];
        m_OptionStamp = new int[m_Cells];
        int nodes = m_Cells * 4 * m_LevelCount * (m_Drags + 1);
        m_Price = new int[nodes];
        m_PriceStamp = new int[nodes];
        m_LeastFill = new int[nodes / (m_Drags + 1)];
        m_LeastFillStamp = new int[nodes / (m_Drags + 1)];
        // The dearest path: every cell at its dearest way, a few levels of stack under each.
        m_BucketHead = new int[m_Cells * (Click * 3 + HalfMove * (2 * m_Drags + 2)) + 2];
        m_EntryNode = new int[nodes];
        m_EntryNext = new int[nodes];
    }

    // The cheapest path's price from the start station on cell `start` to any end, in half moves.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int CheapestRoute(int start, int options, int stamp)
    {
        int levels = m_LevelCount, fills = m_Drags + 1;
        Array.Fill(m_BucketHead, -1);
        m_Entries = 0;
        m_Beyond = false;
        // The start station's rail ends lead into the cells beside it; it is entered by no side.
        GoThrough(start, -1, m_StaticKind[start], Math.Max(0, m_StaticHeight[start]), 0, 0, stamp);
        int maxPrice = m_BucketHead.Length - 1;
        for (int price = 0; price <= maxPrice; price++)
        {
            while (m_BucketHead[price] >= 0)
            {
                int entry = m_BucketHead[price];
                m_BucketHead[price] = m_EntryNext[entry];
                int node = m_EntryNode[entry];
                if (m_Price[node] != price) continue;
                int fill = node % fills, rest = node / fills;
                if (m_LeastFillStamp[rest] == stamp && m_LeastFill[rest] <= fill) continue;
                m_LeastFillStamp[rest] = stamp;
                m_LeastFill[rest] = fill;
                int level = rest % levels, cellSide = rest / levels;
                int cell = cellSide >> 2, side = cellSide & 3;
                if (m_IsEnd[cell] && ((m_SideLevels[m_StaticKind[cell] * 4 + side] << Math.Max(0, m_StaticHeight[cell])) & (1UL << level)) != 0) return price;
                if (m_OptionStamp[cell] != options) Options(cell, options);
                int first = cell * m_OptionStride, count = m_OptionCount[cell];
                for (int o = first; o < first + count; o++)
                {
                    int kind = m_OptionKind[o], height = m_OptionHeight[o];
                    if (((m_SideLevels[kind * 4 + side] << height) & (1UL << level)) == 0) continue;
                    GoThrough(cell, side, kind, height, price + m_OptionPrice[o], fill, stamp);
                }
                if (m_StaticDrop[cell] < 0) continue;
                // Dragged tiles dropped on the top as it is (over tiles dropped first), or after lifting some off:
                // the heights where a kind has a point on the side entered at the level.
                int top = m_OptionTop[cell], lifted = m_OptionLifted[cell];
                foreach (int kind in m_DragKinds!)
                {
                    ulong points = m_SideLevels[kind * 4 + side];
                    while (points != 0)
                    {
                        int height = level - BitOperations.TrailingZeroCount(points);
                        points &= points - 1;
                        if (height < 0) continue;
                        int paid, filled;
                        if (height > top)
                        {
                            paid = (height - top) * HalfMove;
                            filled = fill + height - top;
                        }
                        else if (height > top - lifted)
                        {
                            paid = (top - height + 2) * HalfMove;
                            filled = fill + 1;
                        }
                        else continue;
                        if (filled < fills && height < m_LevelCount) GoThrough(cell, side, kind, height, price + paid, filled, stamp);
                    }
                }
            }
        }
        // Paths dearer than the buckets reach still count, at the least price they could have.
        return m_Beyond ? m_BucketHead.Length : Unreachable;
    }

    // From `cell`, entered by `side`, on through a tile of `kind` at `height`: every other rail end of it leads into the next cell.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void GoThrough(int cell, int side, int kind, int height, int paid, int filled, int stamp)
    {
        int levels = m_LevelCount, fills = m_Drags + 1;
        for (int exit = 0; exit < 4; exit++)
        {
            if (exit == side) continue;
            int beyond = m_Neighbour[cell * 4 + exit];
            if (beyond < 0) continue;
            ulong ends = m_SideLevels[kind * 4 + exit] << height;
            while (ends != 0)
            {
                int at = BitOperations.TrailingZeroCount(ends);
                ends &= ends - 1;
                if (at >= levels) continue;
                int to = ((beyond * 4 + (exit ^ 2)) * levels + at) * fills + filled;
                if (m_PriceStamp[to] == stamp && m_Price[to] <= paid) continue;
                Reach(to, paid, stamp);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Reach(int node, int price, int stamp)
    {
        if (price >= m_BucketHead.Length)
        {
            m_Beyond = true;
            return;
        }
        if (m_Entries == m_EntryNode.Length)
        {
            Array.Resize(ref m_EntryNode, m_Entries * 2);
            Array.Resize(ref m_EntryNext, m_Entries * 2);
        }
        m_PriceStamp[node] = stamp;
        m_Price[node] = price;
        int entry = m_Entries++;
        m_EntryNode[entry] = node;
        m_EntryNext[entry] = m_BucketHead[price];
        m_BucketHead[price] = entry;
    }

    // The ways `cell`'s top can be had from what stands on it: a dragged tile of its stack kept (the
    // ones above lifted off), the built top kept or turned (every dragged tile lifted off); and the
    // top's level and the dragged tiles on it, for the drops.
    private void Options(int cell, int stamp)
    {
        m_OptionStamp[cell] = stamp;
        int at = cell * m_OptionStride, n = 0;
        int lifted = 0, topHeight = m_StaticHeight[cell];
        for (int slot = m_DragTop[cell]; slot >= 0; slot = m_Below[slot], lifted++)
        {
            if (lifted == 0) topHeight = m_Height[slot];
            Add(at, ref n, m_SlotKindBase[slot] + m_Turn[slot], m_Height[slot], lifted * HalfMove);
        }
        int built = m_StaticHeight[cell], turnSlot = m_StaticSlot[cell];
        if (built >= 0 && m_StaticKind[cell] != 0)
        {
            if (turnSlot < 0) Add(at, ref n, m_StaticKind[cell], built, lifted * HalfMove);
            else
            {
                int turn = m_Turn[turnSlot];
                for (int clicks = 0; clicks < 4; clicks++)
                {
                    int kind = m_SlotKindBase[turnSlot] + turn;
                    if (clicks > 0 && kind == m_SlotKindBase[turnSlot] + m_Turn[turnSlot]) break;
                    Add(at, ref n, kind, built, lifted * HalfMove + clicks * Click);
                    turn = m_Canonical[m_SlotKindBase[turnSlot] + ((turn + 1) & 3)];
                }
            }
        }
        m_OptionTop[cell] = topHeight;
        m_OptionLifted[cell] = lifted;
        m_OptionCount[cell] = n;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Add(int at, ref int n, int kind, int height, int price)
    {
        if (height < 0 || height >= m_LevelCount) return;
        m_OptionKind[at + n] = kind;
        m_OptionHeight[at + n] = height;
        m_OptionPrice[at + n] = price;
        n++;
    }
}
