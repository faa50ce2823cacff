using Engine;

namespace TrainRun;

/// <summary>
/// The national map's system. This build holds its table lookups from a stage to its city and
/// country, which work from the tables at any time; the map itself (its scene tree, cities,
/// camera and train) is not part of this build yet.
/// </summary>
public sealed class NationalMapSystem(TrainRunGame game) : IGameSystem(game)
{
    /// <summary>The first city, by rising id, whose stage range holds <paramref name="stageId"/>; 0 (and an error) when none does.</summary>
    public int FindCityIDByStageID(int stageId)
    {
        var cities = GameTables.Cities.table;
        for (int id = 1; id <= cities.Count; id++)
        {
            if (cities.TryGetValue(id, out var city) && city.GetStartLevel <= stageId && stageId <= city.GetEndLevel) return id;
        }
        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "未找到包含关卡编号: {0}  所属的城市", stageId));
        return 0;
    }

    /// <summary>The country of the city that holds <paramref name="stageId"/>; 0 when no city does.</summary>
    public int FindNationIDByStageID(int stageId)
    {
        int city = FindCityIDByStageID(stageId);
        return city == 0 ? 0 : GameTables.Cities.getData(city)!.nation;
    }
}
