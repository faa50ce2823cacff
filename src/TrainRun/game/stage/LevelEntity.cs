using System.Text.Json.Serialization;
using QelFrame;

namespace TrainRun;

/// <summary>
/// One stage: a row of "tmpl_level". The packed strings are decoded on first use and the results
/// kept; the row's strings are not read again afterwards.
/// </summary>
public sealed class LevelEntity : DataTableEntityBase, IJsonOnDeserialized
{
    /// <summary>The largest board side the stage camera shows whole; a larger row is refused, not built for minutes.</summary>
    public const int MaxMapSize = 12;

    /// <summary>The most floor blocks under one tile that stay in the camera's view.</summary>
    public const int MaxHeight = 8;

    /// <summary>The most routes a stage may have: each needs a station and train marker of its own.</summary>
    public const int MaxRoutes = 6;

    /// <summary>N, the side of the square board in cells.</summary>
    public int mapSize;

    /// <summary>Start cells, comma-separated; one part per route.</summary>
    public string? startId;

    /// <summary>End cells, comma-separated; part k carries route k's colour label.</summary>
    public string? endId;

    /// <summary>Empty, or colon-separated parts of which the third is the building's side.</summary>
    public string? build;

    /// <summary>Which of the four hint views is used.</summary>
    public int tipAngle;

    /// <summary>Tiles, comma-separated, each cell:type:orientation:height:control.</summary>
    public string? nodeParams;

    private int _pathCount;
    private int[]? _starts;
    private int[]? _ends;
    private List<PathwayNodeParam>? m_nodeDatas;

    /// <summary>The number of routes: the number of comma-separated parts of <see cref="startId"/>.</summary>
    public int GetPathCount
    {
        get
        {
            DecodeRoutes();
            return _pathCount;
        }
    }

    public int[] Starts
    {
        get
        {
            DecodeRoutes();
            return _starts!;
        }
    }

    /// <summary>The first <see cref="GetPathCount"/> end cells, in the order written.</summary>
    public int[] Ends
    {
        get
        {
            DecodeRoutes();
            return _ends!;
        }
    }

    public bool HasBuild => !string.IsNullOrEmpty(build);

    /// <summary>The side of the first end station next to which the building stands (read every time).</summary>
    public int GetBuildCX => PackedText.Int(PackedText.Split(build, ':'), 2);

    public List<PathwayNodeParam> NodeDatas => m_nodeDatas ??= DecodeNodes();

    /// <summary>The first tile record standing on cell <paramref name="index"/>.</summary>
    public bool TryGetNodeParam(int index, out PathwayNodeParam nodeParam)
    {
        var nodes = NodeDatas;
        for (int i = 0; i < nodes.Count; i++)
        {
            if (nodes[i].id != index) continue;
            nodeParam = nodes[i];
            return true;
        }
        nodeParam = null!;
        return false;
    }

    private void DecodeRoutes()
    {
        if (_starts is not null) return;
        var starts = PackedText.Split(startId, ',');
        var ends = PackedText.Split(endId, ',');
        _pathCount = starts.Length;
        _starts = new int[_pathCount];
        _ends = new int[_pathCount];
        for (int k = 0; k < _pathCount; k++)
        {
            _starts[k] = PackedText.Int(starts, k);
            _ends[k] = PackedText.Int(ends, k);
        }
    }

    private List<PathwayNodeParam> DecodeNodes()
    {
        var entries = PackedText.Split(nodeParams, ',');
        var list = new List<PathwayNodeParam>(entries.Length);
        foreach (var entry in entries)
        {
            var parts = entry.Split(':');
            list.Add(new PathwayNodeParam
            {
                id = PackedText.Int(parts, 0),
                nodeType = PackedText.Int(parts, 1),
                defaultOrientation = PackedText.Int(parts, 2),
                height = PackedText.Int(parts, 3),
                control = PackedText.Int(parts, 4),
            });
        }
        return list;
    }

    /// <summary>Checks the shapes of the packed strings when the table loader has read the row.</summary>
    void IJsonOnDeserialized.OnDeserialized()
    {
        if (mapSize is < 1 or > MaxMapSize) throw PackedText.Malformed(nameof(mapSize), $"{mapSize} is no board side; a board has 1 to {MaxMapSize} cells a side");
        int starts = PackedText.Split(startId, ',').Length;
        int ends = PackedText.Split(endId, ',').Length;
        if (ends < starts) throw PackedText.Malformed(nameof(endId), $"{ends} end cell{(ends == 1 ? "" : "s")} for {starts} start cells; every route needs an end");
        if (string.IsNullOrEmpty(nodeParams)) throw PackedText.Malformed(nameof(nodeParams), "empty; a stage needs at least one tile");
        PackedText.RequireEntryParts(nameof(nodeParams), nodeParams, ',', ':', 5, "cell:type:orientation:height:control");
        if (HasBuild && build!.Split(':').Length < 3) throw PackedText.Malformed(nameof(build), $"\"{build}\" has fewer than 3 colon-separated parts; the third is the building's side");
        CheckBounds();
    }

    /// <summary>Every count and cell the row gives stays within its board, so no row can build more than the game shows.</summary>
    private void CheckBounds()
    {
        int cells = mapSize * mapSize;
        var nodes = NodeDatas;
        if (nodes.Count > cells) throw PackedText.Malformed(nameof(nodeParams), $"{nodes.Count} tiles on a board of {cells} cells");
        for (int i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            if (node.id < 0 || node.id >= cells) throw PackedText.Malformed(nameof(nodeParams), $"entry {i} stands on cell {node.id}, off the {mapSize} x {mapSize} board");
            if (node.height is < 0 or > MaxHeight) throw PackedText.Malformed(nameof(nodeParams), $"entry {i} has height {node.height}; heights are 0 to {MaxHeight}");
        }
        if (GetPathCount > cells) throw PackedText.Malformed(nameof(startId), $"{GetPathCount} routes on a board of {cells} cells");
        if (GetPathCount > MaxRoutes) throw PackedText.Malformed(nameof(startId), $"{GetPathCount} routes; a stage has at most {MaxRoutes}, one for each route marker");
        for (int k = 0; k < GetPathCount; k++)
        {
            if (Starts[k] < 0 || Starts[k] >= cells) throw PackedText.Malformed(nameof(startId), $"route {k} starts on cell {Starts[k]}, off the {mapSize} x {mapSize} board");
            if (Ends[k] < 0 || Ends[k] >= cells) throw PackedText.Malformed(nameof(endId), $"route {k} ends on cell {Ends[k]}, off the {mapSize} x {mapSize} board");
        }
    }
}
