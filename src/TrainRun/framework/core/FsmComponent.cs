namespace QelFrame;

/// <summary>The state machine service (<c>GameEntry.Fsm</c>). Machine ids count 0, 1, 2, … across all owners for the whole run.</summary>
public sealed class FsmComponent : QelBaseComponent
{
    private FsmManager m_FsmManager = null!;
    private int m_TempFsmId;

    protected override void OnAwake()
    {
        base.OnAwake();
        m_FsmManager = new FsmManager();
    }

    public Fsm<T> Create<T>(T owner, FsmState<T>?[] states) => m_FsmManager.Create(m_TempFsmId++, owner, states);

    public void DestroyFsm(int fsmId) => m_FsmManager.DestroyFsm(fsmId);

    public override void Shutdown() => m_FsmManager.Dispose();
}
