using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// Root of the game scene. For now it only starts the game flow: its world switching (screens,
/// globe, national map, stage) arrives with the game systems, so the six procedure operations
/// have nothing to switch yet.
/// </summary>
public sealed class TrainRunGame : Behaviour
{
    /// <summary>The one root, set when it is created. Procedures reach the game through it.</summary>
    public static TrainRunGame Instance { get; private set; } = null!;

    protected override void Awake() => Instance = this;

    protected override void Start() => GameEntry.Procedure.ChangeState(ProcedureState.Main);

    public void OnEnableMain() { }
    public void OnLeaveMain() { }
    public void OnEnableNationl() { }
    public void OnLeaveNationl() { }
    public void OnEnableBattle() { }
    public void OnLeaveBattle() { }
}
