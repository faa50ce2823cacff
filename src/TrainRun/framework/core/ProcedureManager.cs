namespace QelFrame;

/// <summary>Owns the procedure machine, the one state machine that drives the game flow.</summary>
public sealed class ProcedureManager : ManagerBase
{
    public Fsm<ProcedureManager> CurrFsm { get; set; } = null!;

    /// <summary>The current procedure; <see cref="ProcedureState.Launch"/> until the first change.</summary>
    public ProcedureState CurrProcedureState => CurrFsm is null ? ProcedureState.Launch : (ProcedureState)CurrFsm.CurrStateType;

    public FsmState<ProcedureManager>? CurrProcedure => CurrFsm?.GetState(CurrFsm.CurrStateType);

    /// <summary>Builds the procedure machine (ordered so each id equals its <see cref="ProcedureState"/>) and enters Launch.</summary>
    public void Init()
    {
        FsmState<ProcedureManager>[] procedures =
        [
            new ProcedureLaunch(),
            new ProcedureMain(),
            new ProcedureNation(),
            new ProcedureBattle(),
            new ProcedureSettlement(),
        ];
        CurrFsm = GameEntry.Fsm.Create(this, procedures);
        CurrFsm.ChangeState((byte)ProcedureState.Launch);
    }

    public void ChangeState(ProcedureState state) => CurrFsm.ChangeState((byte)state);

    public void OnUpdate() => CurrFsm?.OnUpdate();

    public void Dispose() { }
}
