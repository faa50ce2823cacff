namespace TrainRun;

/// <summary>One end of rail on a tile: the side it faces and the cell beyond that side.</summary>
public sealed class ConnectionPoint
{
    /// <summary>The side the point faces when the tile is unturned.</summary>
    public ConnectionOir defaultConnectionOir;

    /// <summary>Cell index of the neighbouring cell this point faces, for the tile's current cell and turn.</summary>
    public int connectIndex { get; set; }

    /// <summary>The side the point faces now.</summary>
    public ConnectionOir connectionOir;

    /// <summary>Height offset in levels above the tile's own height.</summary>
    public int High { get; set; }

    public void Init(int[] pointParam)
    {
        defaultConnectionOir = Turning.ToOir(pointParam[0]);
        connectionOir = defaultConnectionOir;
        High = pointParam[1];
    }

    public void ResetOir(ConnectionOir nodeOir) => connectionOir = (ConnectionOir)(((int)nodeOir + (int)defaultConnectionOir) % 4);

    public void ResetConnectIndex(int nodeId) => connectIndex = nodeId + Turning.Step(connectionOir, StageBoard.Current.MapSize);

    public void Reset(int nodeId, ConnectionOir nodeOir)
    {
        ResetOir(nodeOir);
        ResetConnectIndex(nodeId);
    }
}

/// <summary>Cell arithmetic of the row-major board: cell i is column i mod N, row i div N.</summary>
public static class Turning
{
    /// <summary>A side number as a side; a number that is no side is logged and read as <see cref="ConnectionOir.Before"/>.</summary>
    public static ConnectionOir ToOir(int value) => QelFrame.EnumExtend.Instance.GetEnumMember<ConnectionOir>(value);

    /// <summary>The change of cell index when stepping over side <paramref name="oir"/> of a board of side <paramref name="mapSize"/>.</summary>
    public static int Step(ConnectionOir oir, int mapSize) => oir switch
    {
        ConnectionOir.Before => mapSize,
        ConnectionOir.Right => 1,
        ConnectionOir.After => -mapSize,
        _ => -1,
    };

    /// <summary>
    /// Whether two cells share a side on a board of side <paramref name="mapSize"/>. The step of
    /// <see cref="Step"/> alone would join the last column of a row to the first of the next.
    /// </summary>
    public static bool AreNeighbours(int a, int b, int mapSize)
    {
        int cells = mapSize * mapSize;
        if (mapSize < 1 || a < 0 || b < 0 || a >= cells || b >= cells) return false;
        int rowA = a / mapSize, rowB = b / mapSize;
        int colA = a - rowA * mapSize, colB = b - rowB * mapSize;
        return (rowA == rowB && Math.Abs(colA - colB) == 1) || (colA == colB && Math.Abs(rowA - rowB) == 1);
    }
}
