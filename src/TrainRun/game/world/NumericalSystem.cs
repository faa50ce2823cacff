using System.Numerics;

namespace TrainRun;

/// <summary>
/// The player's three resources (vitality, stars, coins), each backed by its saved value, with
/// the resource panel on top of every screen that shows them and counts gains up.
/// </summary>
public sealed class NumericalSystem(TrainRunGame game) : IGameSystem(game)
{
    private NumericalDisplay m_NumericalDisplay = null!;
    private Dictionary<Numerical, NumericalBase> numericalDic = [];
    private List<NumericalBase> updateNlList = [];

    public NumericalDisplay Display => m_NumericalDisplay;

    public override void Initialize()
    {
        numericalDic = [];
        updateNlList = [];
        m_NumericalDisplay = new NumericalDisplay();
        m_NumericalDisplay.Init(this);
    }

    public NumericalBase GetNumerical(Numerical numerical)
    {
        if (numericalDic.TryGetValue(numerical, out var found)) return found;
        NumericalBase created = numerical switch
        {
            Numerical.Vitality => new NumericalBase(this, numerical, QelFrame.MemoPropertyType.Vitality),
            Numerical.Star => new NumericalStar(this, numerical, QelFrame.MemoPropertyType.Star),
            Numerical.Coin => new NumericalCoin(this, numerical, QelFrame.MemoPropertyType.Coin),
            _ => throw new ArgumentOutOfRangeException(nameof(numerical), numerical, "A resource is vitality, stars or coins."),
        };
        created.Init();
        numericalDic.Add(numerical, created);
        return created;
    }

    /// <summary>Where the resource's icon on the panel is now, in canvas pixels.</summary>
    public Vector3 GetPosByNumerical(Numerical numerical) => m_NumericalDisplay.GetPosByNumerical(numerical);

    public override void Update()
    {
        var list = updateNlList;
        for (int i = 0; i < list.Count; i++) list[i].OnUpdate();
    }

    public void RegisterUpdate(NumericalBase numerical)
    {
        if (!updateNlList.Contains(numerical)) updateNlList.Add(numerical);
    }

    public void RemoveUpdate(NumericalBase numerical) => updateNlList.Remove(numerical);
}
