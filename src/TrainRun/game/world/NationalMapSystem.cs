using System.Globalization;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// The national maps: one scene tree holding every country's map (each built the first time it
/// is shown), the national camera over the current city, and the train that parks there or
/// drives to a newly unlocked city while it turns from glass to its own look. It also answers
/// which city and country a stage belongs to, from the tables, at any time.
/// </summary>
public sealed class NationalMapSystem(TrainRunGame game) : IGameSystem(game)
{
    public const string DisplayPath = "NationalMap/NationalMap";

    public NationalCamera? m_NationalCamera;
    public NationVehicle? m_NationVehicle;
    public GameObject? nationalDisplay;
    public Transform? nationParent;
    public Dictionary<int, NationalMap> nationas = [];

    private Action? m_onArrival;

    public override void Initialize()
    {
        var world = LiveWorld;
        var template = world.Resources.LoadTemplate(DisplayPath);
        if (template is null)
        {
            Log.Error($"The national map template \"{DisplayPath}\" does not exist; countries have no map.");
            return;
        }
        nationalDisplay = world.Instantiate(template, m_TRGame.Transform);
        nationParent = nationalDisplay.Transform.Find("Nations") ?? nationalDisplay.Transform;
        m_NationalCamera = nationalDisplay.GetComponentInChildren<NationalCamera>(includeInactive: true);
        if (m_NationalCamera is null) Log.Error($"The national map template \"{DisplayPath}\" has no national camera.");
        m_NationVehicle = new NationVehicle(nationalDisplay.Transform);
        SetActive(false);
    }

    public void SetActive(bool active) => nationalDisplay?.SetActive(active);

    /// <summary>The camera the cities' panels are drawn with.</summary>
    public Camera? GetNationalCamera => m_NationalCamera?.Camera;

    /// <summary>Whether the map is on show.</summary>
    public bool IsShown => nationalDisplay is not null && nationalDisplay.ActiveSelf;

    /// <summary>
    /// Shows the map of the current country over its default city, or over the city just unlocked
    /// while the train drives there. A country without a map or cities is reported and shows nothing.
    /// </summary>
    public void Show()
    {
        var map = GetNationalMapByID(TrainRunGameData.NATION);
        var camera = m_NationalCamera;
        if (map is null || camera is null) return;
        camera.SetLimit(map);
        var cc = TrainRunGameData.ISNEW_CITY ? map.FindCityByID(TrainRunGameData.New_CITY) ?? FindCityByID(TrainRunGameData.New_CITY) : null;
        bool arriving = cc is not null;
        cc ??= map.GetDefaultCity();
        if (cc is null)
        {
            Log.Error($"tmpl_nation: country {TrainRunGameData.NATION} has no city to show.");
            return;
        }
        camera.SetPosition(cc.CityEntity.GetCamerapos);
        camera.autoZoom = true;
        camera.curFv = camera.maxFieldOfView;
        camera.SetCameraFieldOfView(camera.maxFieldOfView);
        GameEntry.UI.OpenUIForm<CountryForm>((int)UIFormId.Country);
        foreach (var other in nationas.Values)
            if (!ReferenceEquals(other, map)) other.Hide();
        map.Show();
        SetActive(true);
        m_NationVehicle?.SetActive(true);
        if (arriving) OnUnlockNewCity(cc);
        else m_NationVehicle?.SetVehiclePosAndEuler(cc.CityEntity.GetPos, cc.CityEntity.GetLocalEuler);
    }

    public void Hide()
    {
        GameEntry.UI.CloseUIForm((int)UIFormId.Country);
        foreach (var map in nationas.Values) map.Hide();
        SetActive(false);
    }

    /// <summary>The map of country <paramref name="nationId"/>, built on first request; null (reported) when it cannot be built.</summary>
    public NationalMap? GetNationalMapByID(int nationId)
    {
        if (nationas.TryGetValue(nationId, out var map)) return map;
        if (nationParent is null) return null;
        map = new NationalMap();
        if (!map.Init(nationId, nationParent, GetNationalCamera)) return null;
        nationas.Add(nationId, map);
        return map;
    }

    public CityCompoent? FindCityByID(int cityId)
    {
        foreach (var map in nationas.Values)
            if (map.FindCityByID(cityId) is { } city) return city;
        Log.Info("未找到城市");
        return null;
    }

    public CityCompoent? FindCityByStageID(int stageId)
    {
        foreach (var map in nationas.Values)
            if (map.FindCityByStageID(stageId) is { } city) return city;
        Log.Info("未找到城市");
        return null;
    }

    /// <summary>The first city, by rising id, whose stage range holds <paramref name="stageId"/>; 0 (and an error) when none does.</summary>
    public int FindCityIDByStageID(int stageId)
    {
        var cities = GameTables.Cities.table;
        for (int id = 1; id <= cities.Count; id++)
        {
            if (cities.TryGetValue(id, out var city) && city.GetStartLevel <= stageId && stageId <= city.GetEndLevel) return id;
        }
        Log.Error(string.Format(CultureInfo.InvariantCulture, "未找到包含关卡编号: {0}  所属的城市", stageId));
        return 0;
    }

    /// <summary>The country of the city that holds <paramref name="stageId"/>; 0 when no city does.</summary>
    public int FindNationIDByStageID(int stageId)
    {
        int city = FindCityIDByStageID(stageId);
        return city == 0 ? 0 : GameTables.Cities.getData(city)!.nation;
    }

    /// <summary>
    /// The arrival at a newly unlocked city: it takes its own look at once, the whole drive is
    /// seen at the widest view, and the camera zooms in when the train has arrived.
    /// </summary>
    public void OnUnlockNewCity(CityCompoent cc)
    {
        cc.OnUnlock();
        var camera = m_NationalCamera;
        m_onArrival ??= OnArrival;
        var path = CityPath.GetCityPathByID(cc.CityId);
        if (path is null) m_NationVehicle?.SetVehiclePosAndEuler(cc.CityEntity.GetPos, cc.CityEntity.GetLocalEuler);
        if (m_NationVehicle is not null && path is not null) m_NationVehicle.VehicleMove(path, m_onArrival);
        camera?.SetMaxView();
        if (path is null) camera?.SetMinView();
    }

    private void OnArrival() => m_NationalCamera?.SetMinView();
}
