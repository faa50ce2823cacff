using System.Globalization;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// The entrance of a country tapped on the globe: its name and progress, and Go, which opens the
/// country's map. A press anywhere else on it closes it.
/// </summary>
public sealed class CountryEntranceForm : UIFormBase
{
    public int m_countryId;

    private Action<PointerEvent>? m_onPress;
    private bool m_dismissed;
    private Action? m_onLanguage;

    public override void OnInit()
    {
        var trigger = FormTransform.GameObject.GetComponent<EventTrigger>();
        if (trigger is not null) trigger.PointerDown += m_onPress ??= EventTriggerCallBack_Enter;
        HallForm.Bind(FormTransform, "Panel/Go", BtnCallback_Go);
        RegisterOpenListener<int>(Open);
    }

    /// <summary>Escape (B) closes the entrance, as a press beside it does.</summary>
    public override bool OnBack()
    {
        Close();
        return true;
    }

    public void Open(int countryId)
    {
        m_countryId = countryId;
        m_dismissed = false;
        ShowCountry();
        // The settings may open over the globe while this shows: a new language relabels it at once.
        FollowLanguage(m_onLanguage ??= ShowCountry);
    }

    public override void OnClose() => StopFollowingLanguage(m_onLanguage);

    private void ShowCountry()
    {
        HallForm.SetText(FormTransform, "Panel/Name", CountryName(m_countryId));
        HallForm.SetText(FormTransform, "Panel/Progress", Progress(m_countryId));
    }

    /// <summary>
    /// A press away from Go dismisses the screen. It closes on the next frame, so the press stays
    /// caught by it this frame and does not also reach the globe below as a tap on a country.
    /// </summary>
    public void EventTriggerCallBack_Enter(PointerEvent eventData) => m_dismissed = true;

    public override void OnUpdate()
    {
        if (!m_dismissed) return;
        m_dismissed = false;
        Close();
    }

    /// <summary>Opens the country's map, at its furthest unlocked city (or the one last played there).</summary>
    public void BtnCallback_Go()
    {
        SoundManager.Manage.PlayEffectById(SoundClip.Button);
        Saved.Int(MemoPropertyType.Nation).SetValue(m_countryId);
        TrainRunGameData.NATION = m_countryId;
        Close();
        GameEntry.Procedure.ChangeState(ProcedureState.Nation);
    }

    /// <summary>The country's name in the current language.</summary>
    public static string CountryName(int countryId)
    {
        if (!Enum.IsDefined((ENUM_Country)countryId)) return $"Country {countryId}";
        string name = ((ENUM_Country)countryId).ToString();
        return BattleForm.Term("country." + name, name);
    }

    /// <summary>"12 of 30 stages open": the unlocked stages of the country's cities.</summary>
    private static string Progress(int countryId)
    {
        var row = GameTables.Nations.getData(countryId);
        if (row is null) return "";
        int open = 0, total = 0;
        foreach (int cityId in row.GetCitys)
        {
            var city = GameTables.Cities.getData(cityId);
            if (city is null) continue;
            total += city.GetEndLevel - city.GetStartLevel + 1;
            open += TrainRunGameData.GetCityProgress(cityId);
        }
        return string.Format(CultureInfo.InvariantCulture, BattleForm.Term("entrance.open", "{0} of {1} stages open"), open, total);
    }
}
