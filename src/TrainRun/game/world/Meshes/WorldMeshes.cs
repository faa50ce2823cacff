using System.Numerics;
using Engine;

namespace TrainRun;

/// <summary>
/// The world map's meshes, built in code and registered by shape name for the globe and map
/// templates: "world.globe", "world.country.N" and "world.mark.N" for country N, "world.sea",
/// "world.land.N", "world.rails.N" and "world.trees.N" for the map of country N, "world.city.C"
/// for city C. Call <see cref="RegisterAll"/> once at start-up; later calls do nothing.
/// </summary>
public static class WorldMeshes
{
    public const string Globe = "world.globe";
    public const string Sea = "world.sea";

    // As with the stage's meshes: the generators are pure and the engine's mesh table is a
    // process-wide cache, so the registration is made once for the process under the lazy's lock.
    private static readonly Lazy<bool> s_registration = new(Register);

    public static string Country(ENUM_Country id) => "world.country." + (int)id;
    public static string Mark(ENUM_Country id) => "world.mark." + (int)id;
    public static string Land(ENUM_Country id) => "world.land." + (int)id;
    public static string Rails(ENUM_Country id) => "world.rails." + (int)id;
    public static string Trees(ENUM_Country id) => "world.trees." + (int)id;
    public static string City(ENUM_City id) => "world.city." + (int)id;

    /// <summary>Where a country's object stands on the globe (its meshes are built around it).</summary>
    public static Vector3 CountryAnchor(ENUM_Country id) => GlobeMeshes.CountryAnchor(id);

    public static void RegisterAll() => _ = s_registration.Value;

    private static bool Register()
    {
        Add(Globe, GlobeMeshes.Globe);
        Add(Sea, MapMeshes.Sea);
        foreach (var country in Enum.GetValues<ENUM_Country>())
        {
            var id = country;
            Add(Country(id), path => GlobeMeshes.CountryModel(id, path));
            Add(Mark(id), path => GlobeMeshes.CountryMark(id, path));
            Add(Land(id), path => MapMeshes.Land(id, path));
            Add(Rails(id), path => MapMeshes.Rails(PathsOf(id), path));
            Add(Trees(id), path => MapMeshes.Trees(id, PathsOf(id), ParkingOf(id), path));
        }
        foreach (var city in Enum.GetValues<ENUM_City>())
        {
            var id = city;
            Add(City(id), path => CityMeshes.City(id, CountryOf(id), CityPath.ArrivalHeading(CityPath.GetCityPathByID((int)id)!), TownSide(id), path));
        }
        // The globe opens the game: its meshes are built while the game starts, not on its first frame.
        var globe = new List<string> { Globe };
        foreach (var country in Enum.GetValues<ENUM_Country>())
        {
            globe.Add(Country(country));
            globe.Add(Mark(country));
        }
        MeshShapes.BuildAhead(globe);
        return true;
    }

    /// <summary>The country a city belongs to: three cities a country, in id order.</summary>
    public static ENUM_Country CountryOf(ENUM_City city) => (ENUM_Country)(((int)city - 1) / 3 + 1);

    /// <summary>
    /// The side of the track a city's town stands on: across the arriving track, away from the
    /// rails that leave for the next city, and behind the track as the camera sees it when either will do.
    /// </summary>
    public static Vector3 TownSide(ENUM_City city)
    {
        var path = CityPath.GetCityPathByID((int)city)!;
        float a = CityPath.ArrivalHeading(path) * MathF.PI / 180f;
        var right = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
        var leaving = Vector3.Zero;
        var next = (ENUM_City)((int)city + 1);
        if (Enum.IsDefined(next) && CountryOf(next) == CountryOf(city))
        {
            var nextPath = CityPath.GetCityPathByID((int)next)!;
            leaving = Vector3.Normalize(nextPath[1] - nextPath[0]);
        }
        float Score(Vector3 side) => side.Z - 2f * Vector3.Dot(side, leaving);
        return Score(right) >= Score(-right) ? right : -right;
    }

    private static List<Vector3[]> PathsOf(ENUM_Country country)
    {
        var paths = new List<Vector3[]>();
        foreach (var city in Enum.GetValues<ENUM_City>())
            if (CountryOf(city) == country) paths.Add(CityPath.GetCityPathByID((int)city)!);
        return paths;
    }

    private static List<Vector3> ParkingOf(ENUM_Country country)
    {
        var points = new List<Vector3>();
        foreach (var city in Enum.GetValues<ENUM_City>())
        {
            if (CountryOf(city) != country) continue;
            var park = CityPath.GetCityPathByID((int)city)![^1] with { Y = 0 };
            points.Add(park);
            points.Add(park + TownSide(city) * CityMeshes.TownDistance);
        }
        return points;
    }

    private static void Add(string shape, Func<string, Mesh> build) => MeshShapes.Register(shape, _ => build(shape));
}
