using Engine;
using TrainRun;

namespace QelFrame;

/// <summary>The game-flow procedures; each value is also the procedure's state id.</summary>
public enum ProcedureState
{
    Launch = 0,
    Main = 1,
    Nation = 2,
    Battle = 3,
    Settlement = 4,
}

/// <summary>Base of the game-flow procedures, the states of the procedure machine.</summary>
public abstract class ProcedureBase : FsmState<ProcedureManager>;

/// <summary>The first procedure: loads the game scene at once, in single mode, without the loading screen.</summary>
public sealed class ProcedureLaunch : ProcedureBase
{
    public override void OnEnable()
    {
        Log.Info("Procedure Launch");
        LoadGameScene();
    }

    private static void LoadGameScene() => GameEntry.Scene.LoadScene(ENUM_Scene.Battle, true, null, false);
}

/// <summary>The globe with the hall screen.</summary>
public sealed class ProcedureMain : ProcedureBase
{
    public override void OnEnable()
    {
        Log.Info("Procedure Main");
        TrainRunGame.Instance.OnEnableMain();
    }

    public override void OnLeave() => TrainRunGame.Instance.OnLeaveMain();
}

/// <summary>A country's national map.</summary>
public sealed class ProcedureNation : ProcedureBase
{
    public override void OnEnable()
    {
        Log.Info("Procedure Nation");
        TrainRunGame.Instance.OnEnableNationl();
    }

    public override void OnLeave() => TrainRunGame.Instance.OnLeaveNationl();
}

/// <summary>A stage being played.</summary>
public sealed class ProcedureBattle : ProcedureBase
{
    public override void OnEnable()
    {
        Log.Info("Procedure Battle");
        TrainRunGame.Instance.OnEnableBattle();
    }

    public override void OnLeave() => TrainRunGame.Instance.OnLeaveBattle();
}

/// <summary>Declared for the settlement; the game never enters it.</summary>
public sealed class ProcedureSettlement : ProcedureBase
{
    public override void OnEnable()
    {
        Log.Info("Procedure Settlement");
        Log.Info("进入结算流程");
    }

    public void OnLoaded() { }
}
