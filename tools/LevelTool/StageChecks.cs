using TrainRun;
using TrainRun.Testing;

namespace LevelTool;

/// <summary>Checks of one stage row against the tile table and the board it builds, beyond what the table loader checks.</summary>
public static class StageChecks
{
    /// <summary>Problems of the row itself, each naming the stage and the field; empty when the row is sound.</summary>
    public static List<string> Row(LevelEntity level, BoardWorld board)
    {
        var problems = new List<string>();
        void Add(string field, string text) => problems.Add($"stage {level.id}: {field}: {text}");

        int n = level.mapSize, cells = n * n;
        var seen = new HashSet<int>();
        for (int i = 0; i < level.NodeDatas.Count; i++)
        {
            var p = level.NodeDatas[i];
            string at = $"entry {i} (cell {p.id})";
            if (p.id < 0 || p.id >= cells) Add("nodeParams", $"{at} is off the {n} x {n} board");
            if (!seen.Add(p.id)) Add("nodeParams", $"{at} repeats a cell; only the first tile of a cell is built");
            // A floor block of its own is a fixed platform, one level higher than its height says.
            if (p.nodeType == NodeManager.FloorType && p.control != (int)ENUM_NodeControl.Fix) Add("nodeParams", $"{at} places a movable floor block; floor blocks are fixed");
            else if (!board.Nodes.table.ContainsKey(p.nodeType)) Add("nodeParams", $"{at} has tile type {p.nodeType}, which tmpl_node lacks");
            if (p.defaultOrientation is < 0 or > 3) Add("nodeParams", $"{at} has orientation {p.defaultOrientation}; turns are 0 to 3");
            if (p.height < 0) Add("nodeParams", $"{at} has height {p.height}");
            if (p.control is < 0 or > 2) Add("nodeParams", $"{at} has control {p.control}; controls are 0 to 2");
        }
        var stations = new HashSet<int>();
        for (int k = 0; k < level.GetPathCount; k++)
        {
            CheckStation(level, "startId", k, level.Starts[k], stations, Add);
            CheckStation(level, "endId", k, level.Ends[k], stations, Add);
        }
        if (level.tipAngle is < 0 or > 3) Add("tipAngle", $"{level.tipAngle} is no hint view; views are 0 to 3");
        if (level.HasBuild && level.GetBuildCX is < 0 or > 3) Add("build", $"side {level.GetBuildCX} is no side; sides are 0 to 3");
        return problems;
    }

    private static void CheckStation(LevelEntity level, string field, int route, int cell, HashSet<int> stations, Action<string, string> add)
    {
        if (!level.TryGetNodeParam(cell, out var p) || p.nodeType is < 1 or > 6)
        {
            add(field, $"route {route} names cell {cell}, which holds no rail tile");
            return;
        }
        if (!stations.Add(cell)) add(field, $"route {route} names cell {cell}, already a station of another route");
        if (p.control != (int)ENUM_NodeControl.Fix) add(field, $"route {route}'s station on cell {cell} is movable; stations never respond to the player");
    }
}
