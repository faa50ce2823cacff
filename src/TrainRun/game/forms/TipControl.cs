using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>The short messages the tip window shows.</summary>
public enum EUNM_Tip
{
    Coin = 0,
    Vitality = 1,
    Star = 2,
    Video = 3,
    /// <summary>A city whose stages are not in the game yet.</summary>
    Building = 4,
    /// <summary>A locked country tapped on the globe.</summary>
    Locked = 5,
    /// <summary>A locked city tapped on its country's map.</summary>
    CityLocked = 6,
}

/// <summary>
/// The shared tip window on the top UI layer (group 3): filled with a message and switched on;
/// the window's own animation shows it and hides it again.
/// </summary>
public sealed class TipControl
{
    public const string TemplatePath = "Tip/TipWindow";
    public const byte TipGroupId = 3;

    private readonly GameObject? tipDisplay;
    private readonly Text? content;
    private readonly Dictionary<EUNM_Tip, string> tipDic;

    /// <summary>The tip window of the running world, made on first use (again if its window was destroyed).</summary>
    public static TipControl Instance
    {
        get
        {
            var services = RunningWorld.Services;
            var tip = services.Find<TipControl>();
            if (tip is null || !EngineObject.IsAlive(tip.tipDisplay)) services.Set(tip = new TipControl());
            return tip;
        }
    }

    private TipControl()
    {
        tipDic = [];
        RegisterTip();
        var world = RunningWorld.World;
        var template = world.Resources.LoadTemplate(TemplatePath);
        if (template is null)
        {
            Log.Error($"The tip window template \"{TemplatePath}\" does not exist; tips are not shown.");
            return;
        }
        var group = EngineObject.IsAlive(GameEntry.UI) ? GameEntry.UI.GetUIGroup(TipGroupId) : null;
        if (group is null)
        {
            Log.Error($"UI group {TipGroupId} does not exist; the tip window cannot be placed and tips are not shown.");
            return;
        }
        tipDisplay = world.Instantiate(template, group.Group);
        content = tipDisplay.GetComponentInChildren<Text>(includeInactive: true);
        if (content is null) Log.Error($"The tip window template \"{TemplatePath}\" has no text to write the tips into.");
    }

    /// <summary>The window's object, or null when it could not be made.</summary>
    public GameObject? TipDisplay => tipDisplay;

    public Text? Content => content;

    public void RegisterTip()
    {
        tipDic.Add(EUNM_Tip.Coin, "Be short of coins");
        tipDic.Add(EUNM_Tip.Vitality, "Be short of gold vitality");
        tipDic.Add(EUNM_Tip.Star, "The lack of the stars");
        tipDic.Add(EUNM_Tip.Video, "Video loading...");
        tipDic.Add(EUNM_Tip.Building, "This city is still being built");
        tipDic.Add(EUNM_Tip.Locked, "Locked: unlock it with stars");
        tipDic.Add(EUNM_Tip.CityLocked, "Locked: finish the city before it");
    }

    /// <summary>The tip's term in the term table; its English text is the tip's text.</summary>
    private static string Term(EUNM_Tip tip) => tip switch
    {
        EUNM_Tip.Coin => "tip.coin",
        EUNM_Tip.Vitality => "tip.vitality",
        EUNM_Tip.Star => "tip.star",
        EUNM_Tip.Building => "tip.building",
        EUNM_Tip.Locked => "tip.locked",
        EUNM_Tip.CityLocked => "tip.city_locked",
        _ => "tip.video",
    };

    /// <summary>Shows the tip's text; switching the window off and on restarts its animation, also over a tip still showing.</summary>
    public void Show(EUNM_Tip eUNM_Tip)
    {
        if (tipDisplay is null) return;
        tipDisplay.SetActive(false);
        if (content is not null)
        {
            string text = tipDic[eUNM_Tip];
            if (EngineObject.IsAlive(GameEntry.Localization) && GameEntry.Localization.GetTermString(Term(eUNM_Tip)) is { Length: > 0 } translated)
            {
                text = translated;
                content.Font = GameEntry.Localization.GetFont();
            }
            content.Content = text;
        }
        tipDisplay.SetActive(true);
    }
}
