using System.Globalization;
using System.Numerics;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// The resource panel ("Form/NumericalPanel") on the top UI layer for the whole run: the three
/// values, and where each icon is, read whenever a flight asks so a resized window is followed.
/// </summary>
public sealed class NumericalDisplay
{
    public const string TemplatePath = "Form/NumericalPanel";
    public const byte PanelGroupId = 3;

    // Numbers the panel has shown, kept so a count-up frame makes no new text.
    private readonly Dictionary<int, string> m_Numbers = [];

    private readonly Dictionary<Numerical, Text> numericalDic = [];
    private readonly Dictionary<Numerical, UIRect> m_Icons = [];
    private readonly Action<Numerical, int> m_setNumerical;
    private GameObject? m_Panel;

    public NumericalDisplay() => m_setNumerical = SetNumerical;

    public GameObject? Panel => m_Panel;

    public void Init(NumericalSystem system)
    {
        var world = RunningWorld.World;
        var template = world.Resources.LoadTemplate(TemplatePath);
        var group = EngineObject.IsAlive(GameEntry.UI) ? GameEntry.UI.GetUIGroup(PanelGroupId) : null;
        if (template is null || group is null)
        {
            Log.Error(template is null
                ? $"The resource panel template \"{TemplatePath}\" does not exist; the resources are kept but not shown."
                : $"UI group {PanelGroupId} does not exist; the resource panel is not shown.");
        }
        else
        {
            m_Panel = world.Instantiate(template, group.Group);
            world.Services.GetOrCreate<ScreenEdges>().Hold(m_Panel.Transform);
            Bind(Numerical.Vitality, "Vitality");
            Bind(Numerical.Star, "Star");
            Bind(Numerical.Coin, "Coin");
        }
        SetNumerical(Numerical.Vitality, system.GetNumerical(Numerical.Vitality).Value);
        SetNumerical(Numerical.Star, system.GetNumerical(Numerical.Star).Value);
        SetNumerical(Numerical.Coin, system.GetNumerical(Numerical.Coin).Value);
        GameEntry.Event.AddListener(CommonEventId.NUMERICAL, m_setNumerical);
    }

    public void SetNumerical(Numerical numerical, int value)
    {
        if (!numericalDic.TryGetValue(numerical, out var text)) return;
        text.Content = numerical == Numerical.Vitality ? VitalityText(value) : Number(value);
    }

    /// <summary>The centre of the resource's icon on the panel now, in canvas pixels; the screen's top-right corner without a panel.</summary>
    public Vector3 GetPosByNumerical(Numerical numerical)
    {
        var screen = RunningWorld.Find?.Input.ScreenSize ?? new Vector2(1280, 720);
        if (!m_Icons.TryGetValue(numerical, out var icon)) return new Vector3(screen, 0);
        var center = icon.GetCanvasRect(screen).Center;
        return new Vector3(center, 0);
    }

    /// <summary>Decimal text of a value, made once per value (up to a bound).</summary>
    private string Number(int value)
    {
        if (!m_Numbers.TryGetValue(value, out var text))
        {
            text = value.ToString(CultureInfo.InvariantCulture);
            if (m_Numbers.Count < 4096) m_Numbers[value] = text;
        }
        return text;
    }

    private static string VitalityText(int value) => string.Format(CultureInfo.InvariantCulture, "{0}/5", value);

    private void Bind(Numerical numerical, string child)
    {
        var root = m_Panel!.Transform;
        var value = root.Find(child + "/Value")?.GameObject.GetComponent<Text>();
        var icon = root.Find(child + "/Icon")?.GameObject.GetComponent<UIRect>();
        if (value is null || icon is null)
        {
            Log.Error($"The resource panel template \"{TemplatePath}\" has no \"{child}/Value\" text or \"{child}/Icon\"; {numerical} is not shown.");
            return;
        }
        numericalDic[numerical] = value;
        m_Icons[numerical] = icon;
    }
}
