using Engine;

namespace QelFrame;

/// <summary>Non-generic base of every state machine, so the manager can hold machines of any owner type.</summary>
public abstract class FsmBase
{
    protected FsmBase(int fsmId) => FsmId = fsmId;

    public int FsmId { get; set; }

    /// <summary>Id of the current state; 0 until the first change.</summary>
    public byte CurrStateType { get; protected set; }

    public abstract void ShutDown();
}

/// <summary>
/// A state machine bound to an owner. A state's id is its index in the array given at
/// construction; the owner changes states by id and ticks the machine from its own update.
/// </summary>
public sealed class Fsm<T> : FsmBase
{
    private FsmState<T>? m_CurrState;
    private readonly Dictionary<byte, FsmState<T>?> m_StateDic = [];
    private readonly LinkedList<FsmState<T>> m_StateInitedList = new();
    private readonly Dictionary<string, VariableBase> m_ParamDic = [];

    public Fsm(int fsmId, T owner, FsmState<T>?[] states) : base(fsmId)
    {
        ArgumentNullException.ThrowIfNull(states);
        // Ids are one byte: a longer array would give two states the same id.
        if (states.Length > byte.MaxValue + 1)
            throw new ArgumentException($"A state machine holds at most 256 states; {states.Length} were given.", nameof(states));
        for (int i = 0; i < states.Length; i++)
        {
            var state = states[i];
            if (state is not null) state.CurrFsm = this;
            m_StateDic[(byte)i] = state;
        }
        Owner = owner;
    }

    public T Owner { get; set; }

    /// <summary>The state stored under <paramref name="stateType"/>, or null.</summary>
    public FsmState<T>? GetState(byte stateType) => m_StateDic.TryGetValue(stateType, out var state) ? state : null;

    /// <summary>
    /// Leaves the current state (unless it already is <paramref name="newState"/>) and enters the
    /// new one. The old state's leave step still sees the old id; the new state's steps see the new one.
    /// </summary>
    public void ChangeState(byte newState)
    {
        if (m_CurrState is not null)
        {
            if (CurrStateType == newState) return;
            m_CurrState.OnLeave();
        }
        CurrStateType = newState;
        m_CurrState = GetState(newState);
        EnableState(m_CurrState);
    }

    public void OnUpdate() => m_CurrState?.OnUpdate();

    /// <summary>Initialises <paramref name="currState"/> the first time it is entered, then enables it.</summary>
    public void EnableState(FsmState<T>? currState)
    {
        if (currState is null)
        {
            Log.Error("状态为空");
            return;
        }
        if (!m_StateInitedList.Contains(currState))
        {
            currState.OnInit();
            m_StateInitedList.AddLast(currState);
        }
        currState.OnEnable();
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>; the first value stored fixes the key's type.</summary>
    /// <exception cref="InvalidCastException">The key already holds a value of another type.</exception>
    public void SetData<TData>(string key, TData value)
    {
        if (!m_ParamDic.TryGetValue(key, out var cell))
        {
            cell = new Variable<TData>();
            m_ParamDic[key] = cell;
        }
        Cell<TData>(key, cell).Value = value;
    }

    /// <summary>The value stored under <paramref name="key"/>, or the default of <typeparamref name="TData"/> when there is none.</summary>
    /// <exception cref="InvalidCastException">The key holds a value of another type.</exception>
    public TData GetData<TData>(string key) =>
        m_ParamDic.TryGetValue(key, out var cell) ? Cell<TData>(key, cell).Value : default!;

    /// <summary>Leaves the current state, destroys every state in id order and drops states and parameters.</summary>
    public override void ShutDown()
    {
        m_CurrState?.OnLeave();
        for (int i = 0; i <= byte.MaxValue; i++)
        {
            if (!m_StateDic.TryGetValue((byte)i, out var state)) break;
            state?.OnDestroy();
        }
        m_StateDic.Clear();
        m_ParamDic.Clear();
    }

    private static Variable<TData> Cell<TData>(string key, VariableBase cell) =>
        cell as Variable<TData> ?? throw new InvalidCastException($"State machine parameter '{key}' holds a {cell.Type.Name}, not a {typeof(TData).Name}.");
}

/// <summary>A state of a machine owned by a <typeparamref name="T"/>; its five steps are empty here.</summary>
public abstract class FsmState<T>
{
    /// <summary>The machine that holds this state; set when the machine is built.</summary>
    public Fsm<T> CurrFsm = null!;

    public virtual void OnInit() { }
    public virtual void OnEnable() { }
    public virtual void OnUpdate() { }
    public virtual void OnLeave() { }
    public virtual void OnDestroy() { }
}
