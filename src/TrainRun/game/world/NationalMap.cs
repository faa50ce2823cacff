/*
 * Turns a country's table row into a scene object with its cities, and answers which of those
 * cities matches an id, a stage or the saved progress. NationalMapSystem calls Init once and keeps
 * the map only when it returns true, so a failed country is tried again on the next request. Init
 * fills the limits and the city list that the camera set-up, the searches and Show then read.
 */
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>One country's map: its scene object, its camera limits and its cities, built the first time the country is shown.</summary>
public sealed class NationalMap
{
    public NationEntity nationEntity = null!;
    public GameObject? m_mapDisplay;
    public List<CityCompoent> cityCompoents = [];

    /// <summary>
    /// The _30 bounds hold at the camera's narrowest view and the _60 bounds at its widest;
    /// NationalCamera blends between them. With minimums -40 and -10, halfway gives -25.
    /// </summary>
    public float MinLimitX_30 { get; private set; }
    public float MaxLimitX_30 { get; private set; }
    public float MinLimitX_60 { get; private set; }
    public float MaxLimitX_60 { get; private set; }
    public float MinLimitZ_30 { get; private set; }
    public float MaxLimitZ_30 { get; private set; }
    public float MinLimitZ_60 { get; private set; }
    public float MaxLimitZ_60 { get; private set; }

    /// <summary>Builds the map of country <paramref name="nationId"/> under <paramref name="parent"/>; false (reported) when its row or template is missing.</summary>
    public bool Init(int nationId, Transform parent, Camera? panelCamera)
    {
        var row = GameTables.Nations.getData(nationId);
        if (row is null) return false;
        nationEntity = row;
        var x = row.GetLimis_x;
        var z = row.GetLimis_z;
        (MinLimitX_30, MaxLimitX_30, MinLimitX_60, MaxLimitX_60) = (x[0], x[1], x[2], x[3]);
        (MinLimitZ_30, MaxLimitZ_30, MinLimitZ_60, MaxLimitZ_60) = (z[0], z[1], z[2], z[3]);
        var world = parent.GameObject.World!;
        var template = string.IsNullOrEmpty(row.path) ? null : world.Resources.LoadTemplate(row.path);
        if (template is null)
        {
            Log.Error($"tmpl_nation: row {nationId}: the map template \"{row.path}\" does not exist; the country has no map.");
            return false;
        }
        m_mapDisplay = world.Instantiate(template, parent);
        var citysNode = m_mapDisplay.Transform.Find("Citys");
        var citys = row.GetCitys;
        var unlocked = Saved.List(MemoPropertyType.Citys).GetValue();
        // Ids pair with the children of "Citys" by position, so reordering either moves cities.
        // With 5 ids and 3 children, the last two are logged and skipped, and Init still succeeds.
        for (int i = 0; i < citys.Length; i++)
        {
            if (citysNode is null || i >= citysNode.ChildCount)
            {
                Log.Error($"tmpl_nation: row {nationId}: city {citys[i]} has no place on the map \"{row.path}\" (its \"Citys\" node has {citysNode?.ChildCount ?? 0} children).");
                continue;
            }
            var city = CityCompoent.Create(citys[i], citysNode.GetChild(i), this, unlocked.Contains(citys[i]), panelCamera);
            // A skipped city leaves no gap, so an index in this list can differ from the one in
            // the row.
            if (city is not null) cityCompoents.Add(city);
        }
        return true;
    }

    public void Show()
    {
        foreach (var city in cityCompoents) city.OnShow();
        m_mapDisplay?.SetActive(true);
    }

    public void Hide() => m_mapDisplay?.SetActive(false);

    public CityCompoent? FindCityByStageID(int stageId)
    {
        foreach (var city in cityCompoents)
            if (city.IsContainsTheStage(stageId)) return city;
        return null;
    }

    public CityCompoent? FindCityByID(int cityId)
    {
        foreach (var city in cityCompoents)
            if (city.CityId == cityId) return city;
        return null;
    }

    /// <summary>The city to centre on: the one last played when it is here, else the furthest unlocked, else the first.</summary>
    public CityCompoent? GetDefaultCity()
    {
        // The last played city wins without a look at the unlocked list; an id from another
        // country finds nothing here and falls through.
        var last = FindCityByID(Saved.Int(MemoPropertyType.City).GetValue());
        if (last is not null) return last;
        var unlocked = Saved.List(MemoPropertyType.Citys).GetValue();
        // Scanning backwards makes map order decide, not the id: with the first two of three
        // cities unlocked, the second is returned.
        for (int i = cityCompoents.Count - 1; i >= 0; i--)
            if (unlocked.Contains(cityCompoents[i].CityId)) return cityCompoents[i];
        return cityCompoents.Count > 0 ? cityCompoents[0] : null;
    }
}
