using System.Globalization;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>The buttons over the globe: settings, and the unlock of the next country while one is still locked.</summary>
public sealed class HallForm : UIFormBase
{
    public GameObject? mapObj;

    private Text? m_mapLabel;
    private Action? m_onLanguage;

    public override void OnInit()
    {
        Bind(FormTransform, "SettingBtn", BtnCallBack_Setting);
        mapObj = FormTransform.Find("MapBtn")?.GameObject;
        m_mapLabel = FormTransform.Find("MapBtn/Label")?.GameObject.GetComponent<Text>();
        Bind(FormTransform, "MapBtn", BtnCallBack_Map);
        SetMapShowOrHide();
        GameEntry.Event.AddListener(CommonEventId.NATION_UNLOCK, SetMapShowOrHide);
    }

    public override void OnOpen()
    {
        SetMapShowOrHide();
        // The settings open over the globe: a new language relabels the unlock at once.
        FollowLanguage(m_onLanguage ??= SetMapShowOrHide);
    }

    public override void OnClose() => StopFollowingLanguage(m_onLanguage);

    /// <summary>The unlock button shows exactly while the nation table has a country still locked.</summary>
    public void SetMapShowOrHide()
    {
        int next = EarthSystem.NextNation();
        mapObj?.SetActive(next != 0);
        if (next != 0 && m_mapLabel is not null)
        {
            m_mapLabel.Content = string.Format(CultureInfo.InvariantCulture, BattleForm.Term("hall.unlock", "Unlock {0}  ({1} stars)"),
                CountryEntranceForm.CountryName(next), UnlockCountryForm.Price);
            m_mapLabel.Font = BattleForm.Font();
        }
    }

    /// <summary>Escape (B) on the globe asks whether to quit the game.</summary>
    public override bool OnBack()
    {
        GameEntry.UI.OpenUIForm<QuitForm>((int)UIFormId.Quit);
        return true;
    }

    /// <summary>The settings screen.</summary>
    public void BtnCallBack_Setting()
    {
        SoundManager.Manage.PlayEffectById(SoundClip.Button);
        GameEntry.UI.OpenUIForm<SettingsForm>((int)UIFormId.Settings);
    }

    public void BtnCallBack_Map()
    {
        SoundManager.Manage.PlayEffectById(SoundClip.Button);
        GameEntry.UI.OpenUIForm<UnlockCountryForm>((int)UIFormId.UnlockCountry);
    }

    /// <summary>Binds the click of the button at <paramref name="path"/> under <paramref name="root"/>; a missing button is reported.</summary>
    internal static Button? Bind(Transform root, string path, Action onClick)
    {
        var button = root.Find(path)?.GameObject.GetComponent<Button>();
        if (button is null) Log.Error($"Form \"{root.Name}\" has no button \"{path}\".");
        else button.Clicked += onClick;
        return button;
    }

    /// <summary>Sets the text at <paramref name="path"/> under <paramref name="root"/>, in the current language's font.</summary>
    internal static void SetText(Transform root, string path, string text)
    {
        var label = root.Find(path)?.GameObject.GetComponent<Text>();
        if (label is null) return;
        label.Content = text;
        label.Font = BattleForm.Font();
    }
}
