using System.Globalization;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// The player's settings, one row each: a name and a button showing the value; pressing the
/// button steps the value on (on and off; volumes in tenths round to silence; the term table's
/// languages in turn; the ad modes), and the volumes have a − and a + beside it, a tenth down or
/// up. Every change takes effect and is saved at once. Opened from the hall's settings button and
/// from the pause panel; Escape closes it.
/// </summary>
public sealed class SettingsForm : UIFormBase
{
    /// <summary>The rows, in the order the template lists them.</summary>
    public static readonly GameSetting[] Rows =
    [
        GameSetting.Sound, GameSetting.Music, GameSetting.MusicVolume, GameSetting.SoundVolume, GameSetting.Fullscreen,
        GameSetting.Language, GameSetting.ColourBlindMarkers, GameSetting.RelaxedMode, GameSetting.AdMode, GameSetting.AnalyticsRecording,
    ];

    private const float VolumeStep = 0.1f;

    private readonly Text[] m_Values = new Text[Rows.Length];
    private readonly Button[] m_Buttons = new Button[Rows.Length];
    private readonly Action m_refresh;
    private readonly Action<GameSetting> m_changed;

    public SettingsForm()
    {
        m_refresh = Refresh;
        m_changed = _ => Refresh();
    }

    /// <summary>The value button of a row.</summary>
    public Button ButtonOf(GameSetting setting) => m_Buttons[Array.IndexOf(Rows, setting)];

    /// <summary>What a row's button shows now.</summary>
    public string ValueOf(GameSetting setting) => m_Values[Array.IndexOf(Rows, setting)].Content;

    public override void OnInit()
    {
        var root = FormTransform;
        for (int i = 0; i < Rows.Length; i++)
        {
            var setting = Rows[i];
            var row = BattleForm.Child(root, "Rows/" + setting);
            m_Buttons[i] = BattleForm.Child(row, "ValueBtn").GameObject.GetComponent<Button>()!;
            m_Values[i] = BattleForm.Child(row, "ValueBtn/Value").GameObject.GetComponent<Text>()!;
            m_Buttons[i].Clicked += () => Step(setting);
            if (setting is not (GameSetting.MusicVolume or GameSetting.SoundVolume)) continue;
            BattleForm.Bind(row, "LowerBtn", () => Nudge(setting, up: false));
            BattleForm.Bind(row, "RaiseBtn", () => Nudge(setting, up: true));
        }
        BattleForm.Bind(root, "CloseBtn", BtnCallBack_Close);
        Focus.BackButton = BattleForm.Child(root, "CloseBtn").GameObject.GetComponent<Button>();
    }

    public override void OnOpen()
    {
        Refresh();
        Settings.Changed += m_changed;
        FollowLanguage(m_refresh);
    }

    public override void OnClose()
    {
        Settings.Changed -= m_changed;
        StopFollowingLanguage(m_refresh);
    }

    public void BtnCallBack_Close()
    {
        BattleForm.PlayButton();
        Close();
    }

    /// <summary>The next value of <paramref name="setting"/>, applied and saved.</summary>
    public void Step(GameSetting setting)
    {
        BattleForm.PlayButton();
        var s = Settings;
        switch (setting)
        {
            case GameSetting.Sound: s.Sound = !s.Sound; break;
            case GameSetting.Music: s.Music = !s.Music; break;
            case GameSetting.MusicVolume: s.MusicVolume = NextVolume(s.MusicVolume); break;
            case GameSetting.SoundVolume: s.SoundVolume = NextVolume(s.SoundVolume); break;
            case GameSetting.Fullscreen: s.Fullscreen = !s.Fullscreen; break;
            case GameSetting.Language:
                var languages = s.Languages;
                if (languages.Count > 0) s.Language = languages[(IndexOf(languages, s.Language) + 1) % languages.Count];
                break;
            case GameSetting.ColourBlindMarkers: s.ColourBlindMarkers = !s.ColourBlindMarkers; break;
            case GameSetting.RelaxedMode: s.RelaxedMode = !s.RelaxedMode; break;
            case GameSetting.AdMode:
                var modes = GameSettings.AdModes;
                s.AdMode = modes[(IndexOf(modes, s.AdMode) + 1) % modes.Count];
                break;
            case GameSetting.AnalyticsRecording: s.AnalyticsRecording = !s.AnalyticsRecording; break;
        }
        // The fullscreen change raises no settings event until the window has answered.
        Refresh();
    }

    /// <summary>A volume a tenth down or up, stopping at silence and at full volume.</summary>
    public void Nudge(GameSetting setting, bool up)
    {
        BattleForm.PlayButton();
        var s = Settings;
        if (setting == GameSetting.MusicVolume) s.MusicVolume = up ? RaiseVolume(s.MusicVolume) : LowerVolume(s.MusicVolume);
        else if (setting == GameSetting.SoundVolume) s.SoundVolume = up ? RaiseVolume(s.SoundVolume) : LowerVolume(s.SoundVolume);
        Refresh();
    }

    /// <summary>Every row's value in the current language.</summary>
    private void Refresh()
    {
        var s = Settings;
        string font = BattleForm.Font();
        for (int i = 0; i < Rows.Length; i++)
        {
            m_Values[i].Content = Describe(s, Rows[i]);
            m_Values[i].Font = font;
        }
    }

    private static string Describe(GameSettings s, GameSetting setting) => setting switch
    {
        GameSetting.Sound => OnOff(s.Sound),
        GameSetting.Music => OnOff(s.Music),
        GameSetting.MusicVolume => Percent(s.MusicVolume),
        GameSetting.SoundVolume => Percent(s.SoundVolume),
        GameSetting.Fullscreen => OnOff(s.Fullscreen),
        GameSetting.Language => BattleForm.Term("language." + s.Language, s.Language.ToString()),
        GameSetting.ColourBlindMarkers => OnOff(s.ColourBlindMarkers),
        GameSetting.RelaxedMode => OnOff(s.RelaxedMode),
        GameSetting.AdMode => BattleForm.Term("settings.ads_" + s.AdMode, s.AdMode),
        GameSetting.AnalyticsRecording => OnOff(s.AnalyticsRecording),
        _ => "",
    };

    private static string OnOff(bool on) => on ? BattleForm.Term("settings.on", "On") : BattleForm.Term("settings.off", "Off");

    private static string Percent(float share) => ((int)MathF.Round(share * 100)).ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// The next tenth above <paramref name="v"/>; from full volume back to silence. A saved share
    /// between tenths (an older build's, or one written by hand) goes to the tenth just above it.
    /// </summary>
    internal static float NextVolume(float v) => v >= 1f - 1e-3f ? 0f : RaiseVolume(v);

    /// <summary>The next tenth above <paramref name="v"/>, at most full volume.</summary>
    internal static float RaiseVolume(float v) => MathF.Min(1f, ((int)MathF.Floor(v / VolumeStep + 1e-3f) + 1) / 10f);

    /// <summary>The next tenth below <paramref name="v"/>, at least silence.</summary>
    internal static float LowerVolume(float v) => MathF.Max(0f, ((int)MathF.Ceiling(v / VolumeStep - 1e-3f) - 1) / 10f);

    private static int IndexOf<T>(IReadOnlyList<T> list, T value)
    {
        for (int i = 0; i < list.Count; i++)
            if (EqualityComparer<T>.Default.Equals(list[i], value)) return i;
        return -1;
    }

    private static GameSettings Settings => TrainRunGame.Instance.Settings;
}
