using System.Globalization;
using System.Numerics;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// Every block of the current board: takes them from the pool for a stage and returns them, tells
/// which block stands on a cell, and runs the path search that decides whether the puzzle is solved.
/// </summary>
public sealed class NodeManager
{
    /// <summary>Tile type of the plain floor block stacked under raised tiles.</summary>
    public const int FloorType = BoardRules.FloorType;

    private readonly BoardState m_Board = new(0, TileKinds.None);
    private readonly BoardState m_Layout = new(0, TileKinds.None);
    private readonly BoardSearch m_Search = new();
    private DataTable<NodeEntity>? m_KindsTable;

    public Transform nodeContainer = null!;
    public List<PathwayNode> floorList = null!;
    public List<PathwayNode> pathwayNodes = null!;
    public List<PathwayNode> nodeTotal = null!;
    public List<PathwayNode> findedEndList = null!;
    public List<List<PathwayNode>> pathList = null!;

    public void Init(Transform container)
    {
        var world = container.GameObject.World ?? throw new ArgumentException("The stage container must be a live object.", nameof(container));
        nodeContainer = world.CreateObject("NodeContainer", container).Transform;
        floorList = [];
        pathwayNodes = [];
        nodeTotal = [];
        findedEndList = [];
        pathList = [];
    }

    /// <summary>
    /// Takes a block of the record's type from the pool, resets it for the stage and files it.
    /// Null (with an error) when the type has no pool tag or the pool has no template for it.
    /// </summary>
    public PathwayNode? NeedCreateNode(PathwayNodeParam nodeParam)
    {
        // Type t is pooled under the tag value t - 1; tags are 16-bit.
        int tagValue = nodeParam.nodeType - 1;
        if (tagValue is < 0 or > ushort.MaxValue)
        {
            Log.Error($"The tile on cell {nodeParam.id} has type {nodeParam.nodeType}, which no pool tag serves; it is left out of the board.");
            return null;
        }
        var node = CreateNode(EnumExtend.Instance.GetEnumMember<ObjectTag>(tagValue.ToString(CultureInfo.InvariantCulture)));
        if (node is null) return null;
        node.Reset(nodeParam);
        node.SetPathway(PathwayEnum.Normal);
        if (nodeParam.nodeType == FloorType) AddFloorToList(node);
        else AddNodeToList(node);
        AddNodeToTotal(node);
        return node;
    }

    public PathwayNode? CreateNode(ObjectTag objTag) => GameEntry.Pool.GameObjectSpawn<PathwayNode>(objTag);

    public void AddNodeToList(PathwayNode node) => AddOnce(pathwayNodes, node);

    public void AddFloorToList(PathwayNode node) => AddOnce(floorList, node);

    public void AddNodeToTotal(PathwayNode node) => AddOnce(nodeTotal, node);

    /// <summary>
    /// The board as the rules see it, brought up to date with the tiles: block i is
    /// <see cref="nodeTotal"/>[i]. Every rule of the board (top of a cell, drop target, facing,
    /// search) is asked of <see cref="BoardRules"/> on it.
    /// </summary>
    public BoardState Board
    {
        get
        {
            Sync();
            return m_Board;
        }
    }

    /// <summary>
    /// Searches the track from every start station (see <see cref="BoardRules.Search"/>); true when
    /// every start has reached an end of its own. Marks the reached tiles, lays out the road fill
    /// along the walk and keeps every route for the trains.
    /// </summary>
    public bool ToFindPath()
    {
        findedEndList.Clear();
        pathList.Clear();
        foreach (var node in pathwayNodes)
        {
            node.IsConnect = false;
            node.SetNodeParent(null);
        }
        bool solved = BoardRules.Search(Board, m_Search);
        var steps = m_Search.Steps;
        for (int i = 0; i < steps.Count; i++)
        {
            var (parent, child) = (nodeTotal[steps[i].Parent], nodeTotal[steps[i].Child]);
            child.IsConnect = true;
            child.SetNodeParent(parent);
            parent.GradientController.AddChild(child.GradientController);
        }
        for (int k = 0; k < m_Search.RouteCount; k++)
        {
            var blocks = m_Search.Route(k);
            var path = new List<PathwayNode>(blocks.Length);
            foreach (int b in blocks) path.Add(nodeTotal[b]);
            if (path.Count > 0) findedEndList.Add(path[^1]);
            pathList.Add(path);
        }
        OpenGradient();
        return solved;
    }

    public List<PathwayNode> GetStartNodes() => NodesWithRole(PathwayEnum.Start);

    public List<PathwayNode> GetEndNodes() => NodesWithRole(PathwayEnum.End);

    /// <summary>The first rail tile standing on cell <paramref name="nodeId"/>.</summary>
    public PathwayNode? GetNodeById(int nodeId)
    {
        foreach (var node in pathwayNodes)
            if (node.CurID == nodeId) return node;
        return null;
    }

    /// <summary>
    /// The top rail tile of cell <paramref name="findNodeId"/> with a point facing back to cell
    /// <paramref name="nodeId"/> at level <paramref name="height"/>. Cells that share no side
    /// never join, also where the index step runs from the end of one row into the next.
    /// </summary>
    public PathwayNode? FindConnectNode(int nodeId, int findNodeId, int height) => Block(BoardRules.FindConnect(Board, nodeId, findNodeId, height));

    /// <summary>The highest block (floors included) on cell <paramref name="nodeId"/>; the first of equals.</summary>
    public PathwayNode? GetTopNodeById(int nodeId) => Block(Board.Top(nodeId));

    public bool TheNodeIsTop(PathwayNode node) => ReferenceEquals(GetTopNodeById(node.CurID), node);

    /// <summary>Whether the player may take <paramref name="node"/> with its control (see <see cref="BoardRules.CanTake"/>).</summary>
    public bool CanTake(PathwayNode node) => BoardRules.CanTake(Board, nodeTotal.IndexOf(node), node.NodeControl);

    /// <summary>The level <paramref name="held"/> lands at over cell <paramref name="cell"/>, -1 where it cannot land (see <see cref="BoardRules.DropHeight"/>).</summary>
    public int DropHeight(PathwayNode held, int cell) => BoardRules.DropHeight(Board, nodeTotal.IndexOf(held), cell);

    /// <summary>The local positions of every route's tiles, start first, in route order.</summary>
    public List<Vector3>[] GetPaths()
    {
        var paths = new List<Vector3>[pathList.Count];
        for (int k = 0; k < paths.Length; k++)
        {
            var route = pathList[k];
            paths[k] = new List<Vector3>(route.Count);
            foreach (var node in route) paths[k].Add(node.DisObjCtrl.LocalPosition);
        }
        return paths;
    }

    /// <summary>Empties the roads the last search did not reach and starts the fill at every start station.</summary>
    public void OpenGradient()
    {
        foreach (var node in pathwayNodes)
            if (!node.IsConnect && node.PathwayEnum != PathwayEnum.Start) node.GradientController.Rest();
        foreach (var node in pathwayNodes)
            if (node.PathwayEnum == PathwayEnum.Start) node.GradientController.OnOpenGradient();
    }

    /// <summary>The fill the last search started reaches all of its track at once, without flowing.</summary>
    public void FillReachedAtOnce()
    {
        bool flowing = true;
        while (flowing)
        {
            flowing = false;
            for (int i = 0; i < pathwayNodes.Count; i++) flowing |= pathwayNodes[i].GradientController.FillAtOnce();
        }
    }

    /// <summary>One frame of road fill on every rail tile.</summary>
    public void UpdateGradient()
    {
        for (int i = 0; i < pathwayNodes.Count; i++) pathwayNodes[i].GradientController.OnUpdate();
    }

    /// <summary>Returns every block to the pool.</summary>
    public void Clear()
    {
        foreach (var node in nodeTotal) GameEntry.Pool.GameObjectDespawn(node);
        floorList.Clear();
        pathwayNodes.Clear();
        nodeTotal.Clear();
        findedEndList.Clear();
        pathList.Clear();
    }

    /// <summary>
    /// Builds the blocks of a stage as <see cref="BoardState.Load"/> lays them out (rising cell
    /// index; under each tile its floor blocks, one per level, then the tile at its resting
    /// position); then the stations of every route. A route whose start or end cell holds no rail
    /// tile is reported naming the stage and left unmarked.
    /// </summary>
    public void CreateLevelNodes(LevelEntity level)
    {
        m_Layout.Load(level);
        for (int b = 0; b < m_Layout.Count; b++)
        {
            var cell = GetCellLocalPos(m_Layout.Cell(b), level.mapSize);
            int source = m_Layout.Source(b);
            if (source < 0)
            {
                NeedCreateNode(new PathwayNodeParam
                {
                    id = m_Layout.Cell(b),
                    nodeType = FloorType,
                    height = m_Layout.Height(b),
                    control = (int)ENUM_NodeControl.Fix,
                    initPos = cell with { Y = m_Layout.Height(b) * LevelHeight },
                });
                continue;
            }
            var record = level.NodeDatas[source];
            record.initPos = cell with { Y = record.height * LevelHeight };
            NeedCreateNode(record);
        }
        SetStations(level);
    }

    /// <summary>
    /// Marks the start and end station of every route; both show the route's marker and the
    /// station base. With colour-blind markers on (a setting) the markers are larger and patterned.
    /// </summary>
    public void SetStations(LevelEntity level)
    {
        var starts = level.Starts;
        var ends = level.Ends;
        bool marked = ColourBlindMarkers;
        for (int k = 0; k < level.GetPathCount; k++)
        {
            var start = StationNode(level, "startId", k, starts[k]);
            if (start is not null)
            {
                start.DisObjCtrl.ShowEndLabelByIndex(k, marked);
                start.SetPathway(PathwayEnum.Start);
                start.GrundController.SetMaterals(ENUM_Grund.Station);
            }
            var end = StationNode(level, "endId", k, ends[k]);
            if (end is not null)
            {
                end.DisObjCtrl.ShowEndLabelByIndex(k, marked);
                end.SetPathway(PathwayEnum.End);
                end.GrundController.SetMaterals(ENUM_Grund.Station);
            }
        }
    }

    /// <summary>The markers of the stations as they stand, drawn marked or plain as the setting says now.</summary>
    public void ShowRouteMarkers()
    {
        bool marked = ColourBlindMarkers;
        foreach (var node in pathwayNodes)
            if (node.PathwayEnum != PathwayEnum.Normal) node.DisObjCtrl.ShowEndLabelByIndex(node.DisObjCtrl.ShownLabel, marked);
    }

    /// <summary>Whether the player asked for route markers a colour-blind player can tell apart.</summary>
    public static bool ColourBlindMarkers => TrainRunGame.Instance?.Settings?.ColourBlindMarkers == true;

    /// <summary>How high one level of a stack is: a block at level h stands h times this above the board.</summary>
    public const float LevelHeight = 0.5f;

    /// <summary>The centre of cell <paramref name="index"/> of an N × N board at level 0, the board's middle at the origin.</summary>
    public static Vector3 GetCellLocalPos(int index, int mapSize)
    {
        float a = (1 - mapSize) * 0.5f;
        return new Vector3(a + index % mapSize, 0f, a + index / mapSize);
    }

    private PathwayNode? StationNode(LevelEntity level, string field, int route, int cell)
    {
        var node = GetNodeById(cell);
        if (node is null)
            Log.Error($"Stage {level.id}: {field} names cell {cell} for route {route}, but no rail tile stands there; that station is not marked.");
        return node;
    }

    private PathwayNode? Block(int index) => index < 0 ? null : nodeTotal[index];

    /// <summary>Copies every block's cell, level, turn, type, control and role into <see cref="m_Board"/>.</summary>
    private void Sync()
    {
        var table = GameEntry.DataTable.GetTable<NodeEntity>();
        if (!ReferenceEquals(table, m_KindsTable))
        {
            m_KindsTable = table;
            m_Board.Kinds = table is null ? TileKinds.None : TileKinds.From(table);
        }
        m_Board.Reset(StageBoard.Current.MapSize);
        foreach (var node in nodeTotal)
        {
            var p = node.CurParam;
            m_Board.Add(p.id, p.nodeType, (int)node.ConnectionOir, p.height, node.NodeControl, node.PathwayEnum);
        }
    }

    private List<PathwayNode> NodesWithRole(PathwayEnum role)
    {
        var list = new List<PathwayNode>();
        foreach (var node in pathwayNodes)
            if (node.PathwayEnum == role) list.Add(node);
        return list;
    }

    private static void AddOnce(List<PathwayNode> list, PathwayNode node)
    {
        if (!list.Contains(node)) list.Add(node);
    }
}
