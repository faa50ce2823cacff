using System.Text.Json.Serialization;
using QelFrame;

namespace TrainRun;

/// <summary>
/// One stage: a row of "tmpl_level". The packed strings are decoded on first use and the results
/// kept; the row's strings are not read again afterwards.
/// </summary>
public sealed class LevelEntity : DataTableEntityBase, IJsonOnDeserialized
{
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
        if (mapSize < 1) throw PackedText.Malformed(nameof(mapSize), $"{mapSize} is no board side; a board has at least one cell");
        int starts = PackedText.Split(startId, ',').Length;
        int ends = PackedText.Split(endId, ',').Length;
        if (ends < starts) throw PackedText.Malformed(nameof(endId), $"{ends} end cell{(ends == 1 ? "" : "s")} for {starts} start cells; every route needs an end");
        if (string.IsNullOrEmpty(nodeParams)) throw PackedText.Malformed(nameof(nodeParams), "empty; a stage needs at least one tile");
        PackedText.RequireEntryParts(nameof(nodeParams), nodeParams, ',', ':', 5, "cell:type:orientation:height:control");
        if (HasBuild && build!.Split(':').Length < 3) throw PackedText.Malformed(nameof(build), $"\"{build}\" has fewer than 3 colon-separated parts; the third is the building's side");
    }
}
