using Engine;
using QelFrame;
using TrainRun;

namespace Desktop;

/// <summary>
/// Takes the player into a stage once the game root has reached the globe: the stage the command
/// line named, else the stage last started (the first one on a new save). The globe and hall
/// screens are not in this build; from the stage on, the stage HUD and the settlement lead on.
/// </summary>
internal sealed class StageLauncher(int? stage)
{
    private bool m_started;

    public bool Started => m_started;

    /// <summary>Called before every frame.</summary>
    public void BeforeFrame(World world)
    {
        if (m_started || TrainRunGame.Instance is null || GameEntry.Procedure is null) return;
        if (GameEntry.Procedure.CurrProcedureState != ProcedureState.Main) return;
        m_started = true;
        int first = stage ?? Math.Max(1, MementoManager.Instance.Property<PropertInt>(MemoPropertyType.Stage).GetValue());
        Log.Info($"Starting stage {first}.");
        TrainRunGame.Instance.ChallengeStageById(first);
    }
}
