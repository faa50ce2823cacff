using System.Numerics;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// One of the player's resources: an integer that is always its saved value, changed at once or
/// with icons flying to the resource panel and a half-second count-up of the panel's number.
/// Every change is written to the saved progress and announced with <see cref="CommonEventId.NUMERICAL"/>.
/// </summary>
public class NumericalBase
{
    protected readonly NumericalSystem m_NSystem;
    protected readonly MemoPropertyType m_MemoPropertyType;
    protected string m_NumericalIcon = "";

    private bool isIncrease;
    private bool m_Awaiting;
    private float tempValue;
    private int dValue;
    private Action? increaseCallBack;
    private readonly Action m_onArrived;

    public NumericalBase(NumericalSystem system, Numerical numerical, MemoPropertyType memoPropertyType)
    {
        m_NSystem = system;
        NumericalType = numerical;
        m_MemoPropertyType = memoPropertyType;
        m_onArrived = OnArrived;
        Value = MementoManager.Instance.Property<PropertInt>(memoPropertyType).GetValue();
        m_NSystem.RegisterUpdate(this);
    }

    public Numerical NumericalType { get; set; }

    /// <summary>The current value, always the saved one.</summary>
    public int Value { get; private set; }

    /// <summary>The value before the latest change.</summary>
    public int OldValue { get; private set; }

    /// <summary>The icon sprite that flies for this resource; empty when it has none.</summary>
    public string Icon => m_NumericalIcon;

    /// <summary>A count-up of the panel's number is running.</summary>
    public bool IsIncreasing => isIncrease;

    /// <summary>An animated change is still on its way: icons flying or the number counting.</summary>
    public bool IsPending => m_Awaiting || isIncrease;

    public virtual void Init() { }

    /// <summary>Changes the value at once: a running count-up stops without its callback and the panel shows the new value.</summary>
    public void ChangeValue(int number)
    {
        isIncrease = false;
        m_Awaiting = false;
        Apply(number);
        OnUpdatedSuccess();
    }

    /// <summary>
    /// Changes the value at once and saves it; icons fly from <paramref name="beginPos"/> (canvas
    /// pixels) to the panel, then the panel counts up to the new value and <paramref name="callBack"/> runs.
    /// </summary>
    public void ChangeValue(int number, Vector3 beginPos, Action? callBack = null)
    {
        Apply(number);
        increaseCallBack = callBack;
        dValue = number;
        m_Awaiting = true;
        if (NumericalType == Numerical.Coin) PickUpSystem.Instance.ShowPickUpAni_Lot(m_NumericalIcon, beginPos, NumericalType, m_onArrived);
        else PickUpSystem.Instance.ShowPickUpAni(m_NumericalIcon, beginPos, NumericalType, m_onArrived);
    }

    public void SaveValue()
    {
        MementoManager.Instance.Property<PropertInt>(m_MemoPropertyType).SetValue(Value);
        // Written now, so a process killed right after a payout keeps what the player earned.
        MementoManager.Instance.SaveGameConfig();
    }

    /// <summary>Values never go below 0.</summary>
    public virtual void ClampValue() => Value = Math.Max(0, Value);

    public virtual void OnUpdatedSuccess() => GameEntry.Event.Dispatch(CommonEventId.NUMERICAL, NumericalType, Value);

    /// <summary>Every frame: the running count-up advances and tells the panel.</summary>
    public virtual void OnUpdate()
    {
        if (!isIncrease) return;
        var world = RunningWorld.Find;
        world?.RequestFrame();
        tempValue += (world?.Clock.DeltaTime ?? 0) * dValue * 2;
        // A loss counts down: it ends when it reaches the value from above.
        bool done = dValue >= 0 ? tempValue >= Value : tempValue <= Value;
        if (done)
        {
            tempValue = Value;
            isIncrease = false;
        }
        GameEntry.Event.Dispatch(CommonEventId.NUMERICAL, NumericalType, (int)tempValue);
        if (done) increaseCallBack?.Invoke();
    }

    private void Apply(int number)
    {
        OldValue = Value;
        Value += number;
        ClampValue();
        SaveValue();
    }

    // The count-up starts from the value before the change, read now that the icons have landed.
    private void OnArrived()
    {
        // An instant change since then has shown the value already.
        if (!m_Awaiting) return;
        m_Awaiting = false;
        tempValue = OldValue;
        isIncrease = true;
        // A change of nothing has nothing to count: it ends on this frame's update.
        if (dValue == 0) tempValue = Value;
    }
}

/// <summary>Stars: the currency that unlocks countries.</summary>
public sealed class NumericalStar(NumericalSystem system, Numerical numerical, MemoPropertyType memoPropertyType)
    : NumericalBase(system, numerical, memoPropertyType)
{
    public const string IconPath = "Icon/Star";

    public override void Init() => m_NumericalIcon = IconPath;
}

/// <summary>Coins: earned at the end of every won stage.</summary>
public sealed class NumericalCoin(NumericalSystem system, Numerical numerical, MemoPropertyType memoPropertyType)
    : NumericalBase(system, numerical, memoPropertyType)
{
    public const string IconPath = "Icon/Coin";

    public override void Init() => m_NumericalIcon = IconPath;
}
