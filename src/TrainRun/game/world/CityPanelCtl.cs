using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// The panel that floats over a city: its name, one node per stage lit once that stage is
/// unlocked, and the Go button that opens the city's stage list. Only unlocked cities show their
/// progress and button.
/// </summary>
public sealed class CityPanelCtl
{
    public readonly int m_cityId;
    public GameObject? belowGo;
    public GameObject?[] nodes = [];

    private readonly CityCompoent m_city;
    private readonly Transform m_display;

    public CityPanelCtl(int cityId, Transform display, Camera? panelCamera, CityCompoent city)
    {
        m_cityId = cityId;
        m_city = city;
        m_display = display;
        var canvas = display.Find("Canvas")?.GameObject.GetComponent<Canvas>();
        if (canvas is not null) canvas.WorldCamera = panelCamera;
        var row = GameTables.Cities.getData(cityId);
        int s = row?.GetStartLevel ?? 0;
        belowGo = display.Find("Canvas/CityPanel/Below")?.GameObject;
        var schedule = belowGo?.Transform.Find("Schedule/Nodes");
        if (schedule is not null)
        {
            nodes = new GameObject?[schedule.ChildCount];
            for (int k = 0; k < schedule.ChildCount; k++)
            {
                var node = schedule.GetChild(k);
                string number = (s + k).ToString(System.Globalization.CultureInfo.InvariantCulture);
                SetText(node.Find("Show/Text"), number);
                SetText(node.Find("Hide/Text"), number);
                nodes[k] = node.Find("Show")?.GameObject;
            }
        }
        var go = belowGo?.Transform.Find("GoBtn")?.GameObject.GetComponent<Button>();
        if (go is not null) go.Clicked += BtnCallBack_Go;
        belowGo?.SetActive(false);
    }

    /// <summary>
    /// Names the city in the current language and lights the first p nodes, p being the number of
    /// the city's stages unlocked; shows the progress only for an unlocked city.
    /// </summary>
    public void OnShow()
    {
        HallForm.SetText(m_display, "Canvas/CityPanel/Name", CityName(m_cityId));
        int p = TrainRunGameData.GetCityProgress(m_cityId);
        for (int i = 0; i < nodes.Length; i++) nodes[i]?.SetActive(i < p);
        belowGo?.SetActive(m_city.m_IsUnlock);
    }

    /// <summary>Opens the city's stage list, when its stages exist.</summary>
    public void BtnCallBack_Go()
    {
        SoundManager.Manage.PlayEffectById(SoundClip.Button);
        if (!m_city.m_IsUnlock || !CityCompoent.HasStages(m_cityId)) return;
        GameEntry.UI.OpenUIForm<StageForm, int>((int)UIFormId.Stage, m_cityId);
    }

    /// <summary>The city's name in the current language.</summary>
    public static string CityName(int cityId)
    {
        if (!Enum.IsDefined((ENUM_City)cityId)) return $"City {cityId}";
        string name = ((ENUM_City)cityId).ToString();
        return BattleForm.Term("city." + name, cityId switch
        {
            (int)ENUM_City.NewYork => "New York",
            (int)ENUM_City.LosAngeles => "Los Angeles",
            _ => name,
        });
    }

    private static void SetText(Transform? t, string text)
    {
        var label = t?.GameObject.GetComponent<Text>();
        if (label is not null) label.Content = text;
    }
}
