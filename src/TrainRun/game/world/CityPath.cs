using System.Collections.Frozen;
using System.Numerics;
using Engine;

namespace TrainRun;

/// <summary>
/// The fixed rails of the national maps: for every city, the points (local to its country's map,
/// in driving order) the map's train follows when that city is unlocked. A path starts where the
/// train stands (the previous city's parking place, or the coast for a country's first city) and
/// ends on the city's own parking place, at the parking height, so the train never jumps. The
/// maps lay their rails along the same curve the train drives.
/// </summary>
public static class CityPath
{
    /// <summary>Height of the train above the map, parked or driving.</summary>
    public const float TrainHeight = 0.5f;

    /// <summary>Curve samples per segment, for the train's tween and for the rails drawn under it.</summary>
    public const int Resolution = 10;

    public static readonly Vector3[] OsakaPath = Path((-30f, -12.5f), (-25f, -11f), (-20f, -9f), (-17f, -7.2f), (-14f, -6f));
    public static readonly Vector3[] KyotoPath = Path((-14f, -6f), (-11f, -4.2f), (-8f, -3.6f), (-5.5f, -1.8f), (-3f, -1f));
    public static readonly Vector3[] TokyoPath = Path((-3f, -1f), (0f, 0.8f), (3.5f, 1.2f), (6.5f, 3f), (9.5f, 3.8f), (12f, 5f));
    public static readonly Vector3[] NewYorkPath = Path((33f, -4f), (28f, -3f), (23f, -1f), (20f, 0.5f), (17f, 1f));
    public static readonly Vector3[] ChicagoPath = Path((17f, 1f), (13f, 3.5f), (9f, 4f), (6f, 5.5f), (3f, 5f));
    public static readonly Vector3[] LosAngelesPath = Path((3f, 5f), (-1f, 3f), (-5f, 3.5f), (-9f, 0.5f), (-13f, -1f), (-16f, -3f));
    public static readonly Vector3[] ParisPath = Path((-4f, 18f), (-4f, 15f), (-2.5f, 12.5f), (-2f, 9.5f), (-1f, 7f));
    public static readonly Vector3[] LyonPath = Path((-1f, 7f), (1.5f, 4f), (2.5f, 1.5f), (5f, 0f), (6f, -3f));
    public static readonly Vector3[] MarseillePath = Path((6f, -3f), (7f, -6f), (5.5f, -8.5f), (4.5f, -10.5f), (3f, -12f));

    private static readonly FrozenDictionary<int, Vector3[]> cityPaths = new Dictionary<int, Vector3[]>
    {
        [(int)ENUM_City.Osaka] = OsakaPath,
        [(int)ENUM_City.Kyoto] = KyotoPath,
        [(int)ENUM_City.Tokyo] = TokyoPath,
        [(int)ENUM_City.NewYork] = NewYorkPath,
        [(int)ENUM_City.Chicago] = ChicagoPath,
        [(int)ENUM_City.LosAngeles] = LosAngelesPath,
        [(int)ENUM_City.Paris] = ParisPath,
        [(int)ENUM_City.Lyon] = LyonPath,
        [(int)ENUM_City.Marseille] = MarseillePath,
    }.ToFrozenDictionary();

    /// <summary>The ids that have a path.</summary>
    public static IEnumerable<int> CityIds => cityPaths.Keys;

    /// <summary>The path to city <paramref name="cityId"/>; null (and logged) for a city without one.</summary>
    public static Vector3[]? GetCityPathByID(int cityId)
    {
        if (cityPaths.TryGetValue(cityId, out var path)) return path;
        Log.Error($"City {cityId} has no city path; the train cannot drive to it.");
        return null;
    }

    /// <summary>
    /// The heading (degrees about y, 0 along +z) the train has when it arrives at the end of
    /// <paramref name="path"/>: the direction the curve enters its last point.
    /// </summary>
    public static float ArrivalHeading(Vector3[] path)
    {
        var d = path[^1] - Curves.CatmullRom(path, path.Length - 1 - 1f / Resolution);
        return Rotations.Wrap(MathF.Atan2(d.X, d.Z) * 180f / MathF.PI);
    }

    private static Vector3[] Path(params (float X, float Z)[] points)
    {
        var path = new Vector3[points.Length];
        for (int i = 0; i < points.Length; i++) path[i] = new Vector3(points[i].X, TrainHeight, points[i].Z);
        return path;
    }
}
