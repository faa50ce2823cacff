using Engine;

namespace TrainRun;

/// <summary>
/// The puzzle stage's meshes, built in code and registered by shape name so that object
/// templates can name them in a mesh filter's <c>Shape</c>. Call <see cref="RegisterAll"/> once at
/// start-up, before anything draws (calling it again does nothing). The shapes have fixed
/// proportions tied to the board (a cell is 1 unit, a level 0.5 units); the size a mesh filter
/// gives them is not used.
/// </summary>
/// <remarks>
/// Every block is modelled in its unturned layout with its origin at the middle of its cell at the
/// block's base; a turn of the tile by a quarter turn about y moves +z (towards the next row) to
/// +x (towards the next column). A rail tile's track leaves through the sides
/// <see cref="TrackSides"/> lists (0: +z, 1: +x, 2: -z, 3: -x), so a tile type's connection points
/// must be listed in that order: the road fill takes its direction from the first one.
/// Road meshes have two sub-meshes, the bed (0) and the rails with their sleepers (1). On both,
/// uv.x is 1 at the edge of the first side and falls along the track to 0 at the track's other
/// end (each other end of a junction; the buffer of a single end), in proportion to the distance
/// along the track (along the arc on a curve); uv.y runs across the road from its left foot (0) to
/// its right foot (1), left and right as seen walking away from the first side.
/// </remarks>
public static class StageMeshes
{
    /// <summary>The ground slab under a rail tile's track (top, sides).</summary>
    public const string Ground = "stage.ground";

    /// <summary>A floor block, one level high (top, sides).</summary>
    public const string Floor = "stage.floor";

    /// <summary>The cell tile under every cell, its top at y = 0.</summary>
    public const string Cell = "stage.cell";

    /// <summary>The soft square that marks where a dragged tile will land.</summary>
    public const string DropMarker = "stage.dropmarker";

    /// <summary>The frame the keys move over the board to pick a cell.</summary>
    public const string CellCursor = "stage.cellcursor";

    public const string Station = "stage.station";
    public const string TrafficEnd = "stage.trafficend";

    /// <summary>Route k's marker: "stage.label.round" for route 0, then square, triangle, plus, hexagon, star.</summary>
    public static string Label(MarkerShape shape) => "stage.label." + s_markerNames[(int)shape];

    /// <summary>The colour-blind pattern on route k's marker: "stage.label.pattern.round" and so on.</summary>
    public static string LabelPattern(MarkerShape shape) => "stage.label.pattern." + s_markerNames[(int)shape];

    private static readonly string[] s_markerNames = ["round", "square", "triangle", "plus", "hexagon", "star"];

    /// <summary>The arrows on a turnable tile's slab.</summary>
    public const string TurnMark = "stage.turnmark";
    public const string BaseBoard = "stage.baseboard";
    public const string Meadow = "stage.env.meadow";
    public const string Hills = "stage.env.hills";
    public const string Trees = "stage.env.trees";
    public const string Water = "stage.env.water";
    public const string Locomotive = "stage.locomotive";

    /// <summary>Shape of building 1, 2 or 3 is this prefix followed by the number.</summary>
    public const string BuildingPrefix = "stage.building";

    /// <summary>Height of the rail heads above a tile's base, where the train's wheels run.</summary>
    public const float RailTop = RailMeshes.RailTop;

    // The generators are pure functions of their shape and the engine's mesh table is a
    // process-wide cache of the meshes they build (read-only once built), so the registration is
    // made once for the process, under the lazy's own lock, and shared by every world.
    private static readonly Lazy<bool> s_registration = new(Register);

    /// <summary>The tile types that carry track: 1 to 6, by name.</summary>
    private static readonly string[] s_trackKinds = ["SingleEndPoint", "StraightLine", "CurvedLine", "StraightLine_T", "CurvedLine_T", "SingleEndPoint_Traffic"];

    /// <summary>
    /// Sides the track of rail tile type 1 to 6 leaves through when unturned, first point first:
    /// a single end faces +z; a straight joins +z and -z; a curve +z and +x; the straight junction
    /// runs +z to -z with a branch to +x; the curved junction curves from +z to +x and to -x.
    /// </summary>
    public static IReadOnlyList<int> TrackSides(int tileType) => tileType switch
    {
        1 or 6 => [0],
        2 => [0, 2],
        3 => [0, 1],
        4 => [0, 2, 1],
        5 => [0, 1, 3],
        _ => throw new ArgumentOutOfRangeException(nameof(tileType), tileType, "rail tile types are 1 to 6"),
    };

    /// <summary>The shape name of the road of rail tile type 1 to 6 ("stage.road.StraightLine" for type 2).</summary>
    public static string RoadShape(int tileType)
    {
        if (tileType is < 1 or > 6) throw new ArgumentOutOfRangeException(nameof(tileType), tileType, "rail tile types are 1 to 6");
        return "stage.road." + s_trackKinds[tileType - 1];
    }

    public static void RegisterAll() => _ = s_registration.Value;

    private static bool Register()
    {
        Add(Ground, TileMeshes.Ground);
        Add(Floor, TileMeshes.Floor);
        Add(Cell, TileMeshes.Cell);
        Add(DropMarker, TileMeshes.DropMarker);
        Add(CellCursor, TileMeshes.CellCursor);
        Add(Station, TileMeshes.Station);
        Add(TrafficEnd, TileMeshes.TrafficEnd);
        for (int k = 0; k < RouteMarkers.Count; k++)
        {
            var shape = (MarkerShape)k;
            Add(Label(shape), path => TileMeshes.Label(shape, path));
            Add(LabelPattern(shape), path => TileMeshes.LabelPattern(shape, path));
        }
        Add(TurnMark, TileMeshes.TurnMark);
        for (int type = 1; type <= 6; type++)
        {
            var sides = TrackSides(type);
            bool curves = type == 5;
            Add(RoadShape(type), path => RailMeshes.Road(sides, curves, path));
        }
        Add(BaseBoard, BoardMeshes.BaseBoard);
        Add(Meadow, BoardMeshes.Meadow);
        Add(Hills, BoardMeshes.Hills);
        Add(Trees, BoardMeshes.Trees);
        Add(Water, BoardMeshes.Water);
        Add(BuildingPrefix + "1", BuildingMeshes.Cottage);
        Add(BuildingPrefix + "2", BuildingMeshes.TownHouse);
        Add(BuildingPrefix + "3", BuildingMeshes.RoundHouse);
        Add(Locomotive, TrainMeshes.Locomotive);
        return true;
    }

    private static void Add(string shape, Func<string, Mesh> build) => MeshShapes.Register(shape, _ => build(shape));
}
