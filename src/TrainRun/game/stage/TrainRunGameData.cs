using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// The player's current country, city and stage for the running world, and the rules that
/// unlock stages and cities in the saved progress. A stage is unlocked exactly when the saved
/// <c>Stages</c> map has an entry for it (its best star count, 0 until it is won); the stages of
/// a city unlock one after the other, and finishing a city's last stage unlocks the next city.
/// </summary>
public static class TrainRunGameData
{
    public static int NATION { get => Place.NATION; set => Place.NATION = value; }
    public static int CITY { get => Place.CITY; set => Place.CITY = value; }
    public static int STAGE { get => Place.STAGE; set => Place.STAGE = value; }

    /// <summary>The last finished stage has just unlocked the next city; cleared when a stage starts and when the national map opens.</summary>
    public static bool ISNEW_CITY { get => Place.ISNEW_CITY; set => Place.ISNEW_CITY = value; }

    /// <summary>The city just unlocked.</summary>
    public static int New_CITY { get => Place.New_CITY; set => Place.New_CITY = value; }

    private static CurrentPlace Place => RunningWorld.Services.GetOrCreate<CurrentPlace>();

    private static PropertDictionary Stages => Saved.Map(MemoPropertyType.Stages);

    /// <summary>
    /// The stage to open when the player picks <paramref name="city"/>: the first unlocked stage
    /// without stars, else the first with one star, else with two, else a random unlocked stage.
    /// </summary>
    public static int GetStageByCity(int city)
    {
        var row = GameTables.Cities.getData(city);
        if (row is null) return 0;
        int first = row.GetStartLevel, last = row.GetEndLevel;
        var stages = Stages;
        var stars = new List<int>();
        int star = 0;
        for (int stage = first; stage <= last; stage++)
            if (stages.TryGetValue(stage, ref star)) stars.Add(star);
        for (int s = 0; s <= 2; s++)
        {
            int at = stars.IndexOf(s);
            if (at >= 0) return first + at;
        }
        return first + Random.Range(0, stars.Count);
    }

    /// <summary>How many stages of the city are unlocked.</summary>
    public static int GetCityProgress(int city)
    {
        var row = GameTables.Cities.getData(city);
        if (row is null) return 0;
        var stages = Stages;
        int count = 0;
        for (int stage = row.GetStartLevel; stage <= row.GetEndLevel; stage++)
            if (stages.ContainsKey(stage)) count++;
        return count;
    }

    /// <summary>The share of the city's stages that are unlocked, 0 to 1.</summary>
    public static float GetCityProgressValue(int city)
    {
        var row = GameTables.Cities.getData(city);
        if (row is null) return 0f;
        return GetCityProgress(city) / (float)(row.GetEndLevel - row.GetStartLevel + 1);
    }

    /// <summary>Records a result; a lower or equal one never replaces a better one.</summary>
    public static void SetStageStar(int stage, int newStar)
    {
        var stages = Stages;
        int star = 0;
        if (!stages.TryGetValue(stage, ref star) || star < newStar) stages.SetElement(stage, newStar);
    }

    /// <summary>Unlocks what follows a finished or skipped stage: the city's next stage, or after its last stage the next city.</summary>
    public static void WantUnlockTheNextLevel(int curStage, int curCITY)
    {
        var row = GameTables.Cities.getData(curCITY);
        if (row is null) return;
        if (curStage != row.GetEndLevel) SetStageStar(curStage + 1, 0);
        else if (IsNeedUnlcokTheCity(curCITY, curStage, out int newCity)) OnUnlockNewCity(newCity, curStage + 1);
    }

    /// <summary>
    /// Whether finishing <paramref name="stageId"/> unlocks a new city: it must be the last stage
    /// of <paramref name="cityId"/>, that city must not be its country's last, and the next city
    /// must still be locked. The next country is unlocked on the globe, not here.
    /// </summary>
    public static bool IsNeedUnlcokTheCity(int cityId, int stageId, out int newCity)
    {
        newCity = CITY;
        var row = GameTables.Cities.getData(cityId);
        if (row is null || stageId != row.GetEndLevel) return false;
        var nation = GameTables.Nations.getData(NATION);
        if (nation is null) return false;
        var citys = nation.GetCitys;
        if (citys.Length > 0 && citys[^1] == cityId) return false;
        newCity = CITY + 1;
        New_CITY = CITY + 1;
        return !Saved.List(MemoPropertyType.Citys).GetValue().Contains(newCity);
    }

    /// <summary>The next city becomes the current one, is saved as unlocked, and its first stage unlocks.</summary>
    public static void OnUnlockNewCity(int newCity, int stage)
    {
        ISNEW_CITY = true;
        CITY = newCity;
        Saved.Int(MemoPropertyType.City).SetValue(newCity);
        Saved.List(MemoPropertyType.Citys).AddElement(newCity);
        SetStageStar(stage, 0);
    }

    private static RandomSource Random => RunningWorld.World.Random;

    /// <summary>The current place of one world; a new world starts with none.</summary>
    private sealed class CurrentPlace
    {
        public int NATION;
        public int CITY;
        public int STAGE;
        public bool ISNEW_CITY;
        public int New_CITY;
    }
}
