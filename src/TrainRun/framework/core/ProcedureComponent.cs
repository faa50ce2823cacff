namespace QelFrame;

/// <summary>The game-flow service (<c>GameEntry.Procedure</c>): starts the procedure machine in Launch and ticks it.</summary>
public sealed class ProcedureComponent : QelBaseComponent, IUpdateComponent
{
    private ProcedureManager m_ProcedureManager = null!;

    public ProcedureState CurrProcedureState => m_ProcedureManager.CurrProcedureState;

    public FsmState<ProcedureManager>? CurrProcedure => m_ProcedureManager.CurrProcedure;

    protected override void OnAwake()
    {
        base.OnAwake();
        GameEntry.RegisterUpdateComponent(this);
        m_ProcedureManager = new ProcedureManager();
    }

    // The entry's start step has run by now, so GameEntry.Fsm and GameEntry.Scene are published.
    protected override void OnStart() => m_ProcedureManager.Init();

    public void ChangeState(ProcedureState state) => m_ProcedureManager.ChangeState(state);

    public void SetData<TData>(string key, TData value) => m_ProcedureManager.CurrFsm.SetData(key, value);

    public TData GetData<TData>(string key) => m_ProcedureManager.CurrFsm.GetData<TData>(key);

    public void OnUpdate() => m_ProcedureManager.OnUpdate();

    public override void Shutdown() => m_ProcedureManager.Dispose();
}
