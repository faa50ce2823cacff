namespace QelFrame;

/// <summary>Owns every state machine of the run, by machine id.</summary>
public sealed class FsmManager : ManagerBase
{
    private readonly Dictionary<int, FsmBase> m_FsmDic = [];

    /// <summary>Builds a machine and stores it under <paramref name="fsmId"/>, replacing any machine stored there.</summary>
    public Fsm<T> Create<T>(int fsmId, T owner, FsmState<T>?[] states)
    {
        var fsm = new Fsm<T>(fsmId, owner, states);
        m_FsmDic[fsmId] = fsm;
        return fsm;
    }

    /// <summary>Shuts the machine down and forgets it; an unknown id does nothing.</summary>
    public void DestroyFsm(int fsmId)
    {
        if (!m_FsmDic.Remove(fsmId, out var fsm)) return;
        fsm.ShutDown();
    }

    /// <summary>Shuts every machine down, then forgets them all.</summary>
    public void Dispose()
    {
        // A state's destroy step may itself destroy a machine, so walk a copy.
        foreach (var fsm in m_FsmDic.Values.ToArray()) fsm.ShutDown();
        m_FsmDic.Clear();
    }
}
