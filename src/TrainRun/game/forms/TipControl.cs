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
}

/// <summary>
/// The shared tip window on the top UI layer (group 3): filled with a message and switched on;
/// the window's own animation shows it and hides it again.
/// </summary>
public sealed class TipControl
{
    public const string TemplatePath = "Tip/TipWindow";
    public const byte TipGroupId = 3;

    private static TipControl? _instance;

    private readonly GameObject? tipDisplay;
    private readonly Text? content;
    private readonly Dictionary<EUNM_Tip, string> tipDic;

    /// <summary>The tip window, made on first use (again if the world it lived in is gone).</summary>
    public static TipControl Instance
    {
        get
        {
            if (_instance is null || !EngineObject.IsAlive(_instance.tipDisplay)) _instance = new TipControl();
            return _instance;
        }
    }

    private TipControl()
    {
        tipDic = [];
        RegisterTip();
        var world = World.Current ?? throw new InvalidOperationException("The tip window lives in the running world, and no world is running.");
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
    }

    /// <summary>Shows the tip's text; switching the window off and on restarts its animation, also over a tip still showing.</summary>
    public void Show(EUNM_Tip eUNM_Tip)
    {
        if (tipDisplay is null) return;
        tipDisplay.SetActive(false);
        if (content is not null) content.Content = tipDic[eUNM_Tip];
        tipDisplay.SetActive(true);
    }
}
