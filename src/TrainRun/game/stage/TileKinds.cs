using QelFrame;

namespace TrainRun;

/// <summary>One rail end of a tile: the side it faces and its height offset in levels.</summary>
public readonly record struct TilePoint(int Side, int High);

/// <summary>
/// The connection points of every tile type, ready for the board rules: for each type and each of
/// the four turns, the sides its points face. Plain data, built once from the tile table.
/// </summary>
public sealed class TileKinds
{
    /// <summary>Types above this are not tile types; a table naming one is a data fault.</summary>
    public const int MaxType = 1023;

    private static readonly TilePoint[][] s_None = [[], [], [], []];

    /// <summary>No tile types: every tile is without points.</summary>
    public static readonly TileKinds None = From([]);

    private readonly TilePoint[][]?[] m_ByType;
    private readonly int[][] m_Canonical;

    private TileKinds(TilePoint[][]?[] byType)
    {
        m_ByType = byType;
        m_Canonical = new int[byType.Length][];
        for (int type = 0; type < byType.Length; type++) m_Canonical[type] = CanonicalTurns(byType[type] ?? s_None);
    }

    /// <summary>
    /// Kinds from (type, unturned points) pairs, each point a side and a height offset. A side that
    /// is no side faces <see cref="ConnectionOir.Before"/>, as the tile's own points do.
    /// </summary>
    public static TileKinds From(IEnumerable<(int Type, int[][] Points)> rows)
    {
        var byType = new TilePoint[][]?[MaxType + 1];
        int max = 0;
        foreach (var (type, points) in rows)
        {
            if (type is < 0 or > MaxType) continue;
            var turns = new TilePoint[4][];
            for (int t = 0; t < 4; t++)
            {
                turns[t] = new TilePoint[points.Length];
                for (int i = 0; i < points.Length; i++)
                {
                    int side = points[i][0] is >= 0 and <= 3 ? points[i][0] : 0;
                    turns[t][i] = new TilePoint((side + t) & 3, points[i][1]);
                }
            }
            byType[type] = turns;
            max = Math.Max(max, type);
        }
        return new TileKinds(byType[..(max + 1)]);
    }

    public static TileKinds From(DataTable<NodeEntity> table)
    {
        var rows = new List<(int, int[][])>(table.table.Count);
        foreach (var (id, row) in table.table) rows.Add((id, row.Points));
        return From(rows);
    }

    /// <summary>The points of <paramref name="type"/> turned <paramref name="turn"/> quarter turns; none for an unknown type.</summary>
    public TilePoint[] Points(int type, int turn) =>
        (uint)type < (uint)m_ByType.Length && m_ByType[type] is { } turns ? turns[turn & 3] : s_None[0];

    public bool IsKnown(int type) => (uint)type < (uint)m_ByType.Length && m_ByType[type] is not null;

    /// <summary>The smallest turn that leaves the same sides open at the same levels as <paramref name="turn"/> (a straight has two).</summary>
    public int CanonicalTurn(int type, int turn) => (uint)type < (uint)m_Canonical.Length ? m_Canonical[type][turn & 3] : turn & 3;

    private static int[] CanonicalTurns(TilePoint[][] turns)
    {
        var canonical = new int[4];
        for (int t = 0; t < 4; t++)
        {
            canonical[t] = t;
            for (int u = 0; u < t; u++)
            {
                if (!SameSet(turns[u], turns[t])) continue;
                canonical[t] = u;
                break;
            }
        }
        return canonical;
    }

    private static bool SameSet(TilePoint[] a, TilePoint[] b)
    {
        if (a.Length != b.Length) return false;
        foreach (var p in a)
            if (Array.IndexOf(b, p) < 0) return false;
        foreach (var p in b)
            if (Array.IndexOf(a, p) < 0) return false;
        return true;
    }
}
