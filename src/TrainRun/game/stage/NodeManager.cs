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
    public const int FloorType = 7;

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

    /// <summary>Searches the track from every start station; true when every start has reached an end of its own.</summary>
    public bool ToFindPath()
    {
        findedEndList.Clear();
        pathList.Clear();
        foreach (var node in pathwayNodes) node.IsConnect = false;
        var starts = GetStartNodes();
        if (starts.Count == 0)
        {
            OpenGradient();
            return true;
        }
        foreach (var start in starts)
        {
            foreach (var node in pathwayNodes) node.SetNodeParent(null);
            var path = new List<PathwayNode>();
            FindingPath(start, ref path);
            pathList.Add(path);
        }
        OpenGradient();
        foreach (var path in pathList)
            if (path.Count == 0) return false;
        return true;
    }

    /// <summary>
    /// Depth-first step: enters every tile reached through a point of <paramref name="node"/> that
    /// is not already on the way from the start, then claims <paramref name="node"/> if it is an
    /// unclaimed end station, writing the route from the start to it into <paramref name="path"/>.
    /// </summary>
    public void FindingPath(PathwayNode node, ref List<PathwayNode> path)
    {
        var points = node.ConnectionPoints;
        int count = points.Length;
        for (int i = 0; i < count; i++)
        {
            var p = points[i];
            var next = FindConnectNode(node.CurID, p.connectIndex, node.CurParam.height + p.High);
            if (next is null || IsOnWay(node, next)) continue;
            next.IsConnect = true;
            next.SetNodeParent(node);
            node.GradientController.AddChild(next.GradientController);
            FindingPath(next, ref path);
        }
        if (node.PathwayEnum != PathwayEnum.End || findedEndList.Contains(node)) return;
        for (var t = node; t is not null; t = t.NodeParent) path.Add(t);
        path.Reverse();
        findedEndList.Add(node);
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
    public PathwayNode? FindConnectNode(int nodeId, int findNodeId, int height)
    {
        if (!Turning.AreNeighbours(nodeId, findNodeId, StageBoard.Current.MapSize)) return null;
        foreach (var candidate in nodeTotal)
        {
            if (candidate.CurID != findNodeId || candidate.CurParam.nodeType == FloorType) continue;
            if (HasBlockAt(findNodeId, candidate.CurParam.height + 1)) continue;
            foreach (var point in candidate.ConnectionPoints)
                if (height == candidate.CurParam.height + point.High && point.connectIndex == nodeId) return candidate;
        }
        return null;
    }

    /// <summary>The highest block (floors included) on cell <paramref name="nodeId"/>; the first of equals.</summary>
    public PathwayNode? GetTopNodeById(int nodeId)
    {
        PathwayNode? top = null;
        foreach (var node in nodeTotal)
            if (node.CurID == nodeId && (top is null || node.CurParam.height > top.CurParam.height)) top = node;
        return top;
    }

    public bool TheNodeIsTop(PathwayNode node) => ReferenceEquals(GetTopNodeById(node.CurID), node);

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
    /// Builds the blocks of a stage in rising cell index: under each tile its floor blocks, one per
    /// level, then the tile at its resting position; then the stations of every route. A route
    /// whose start or end cell holds no rail tile is reported naming the stage and left unmarked.
    /// </summary>
    public void CreateLevelNodes(LevelEntity level)
    {
        int n = level.mapSize;
        for (int i = 0; i < n * n; i++)
        {
            if (!level.TryGetNodeParam(i, out var record)) continue;
            var cell = GetCellLocalPos(i, n);
            for (int h = 0; h < record.height; h++)
            {
                NeedCreateNode(new PathwayNodeParam
                {
                    id = i,
                    nodeType = FloorType,
                    height = h,
                    control = (int)ENUM_NodeControl.Fix,
                    initPos = cell with { Y = h * 0.5f },
                });
            }
            record.initPos = cell with { Y = record.height * 0.5f };
            NeedCreateNode(record);
        }
        SetStations(level);
    }

    /// <summary>Marks the start and end station of every route; the end shows the route's colour label.</summary>
    public void SetStations(LevelEntity level)
    {
        var starts = level.Starts;
        var ends = level.Ends;
        for (int k = 0; k < level.GetPathCount; k++)
        {
            var start = StationNode(level, "startId", k, starts[k]);
            if (start is not null)
            {
                start.SetPathway(PathwayEnum.Start);
                start.GrundController.SetMaterals(ENUM_Grund.Drag);
            }
            var end = StationNode(level, "endId", k, ends[k]);
            if (end is not null)
            {
                end.DisObjCtrl.ShowEndLabelByIndex(k);
                end.SetPathway(PathwayEnum.End);
                end.GrundController.SetMaterals(ENUM_Grund.Drag);
            }
        }
    }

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

    private bool HasBlockAt(int cell, int height)
    {
        foreach (var node in nodeTotal)
            if (node.CurID == cell && node.CurParam.height == height) return true;
        return false;
    }

    /// <summary>Whether <paramref name="next"/> is on the way from the start to <paramref name="node"/> (its ancestors).</summary>
    private static bool IsOnWay(PathwayNode node, PathwayNode next)
    {
        for (var t = node.NodeParent; t is not null; t = t.NodeParent)
            if (ReferenceEquals(t, next)) return true;
        return false;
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
