using Engine;
using QelFrame;
using TrainRun;

namespace Desktop;

/// <summary>Starts the stage the command line named once the game root has reached the globe, with the clock readout over it.</summary>
internal sealed class StageLauncher(int stage)
{
    private bool m_started;

    public bool Started => m_started;

    /// <summary>Called before every frame; starts the stage on the first frame the globe is up.</summary>
    public void BeforeFrame(World world)
    {
        if (m_started || GameEntry.Procedure?.CurrProcedureState != ProcedureState.Main || TrainRunGame.Instance is null) return;
        m_started = true;
        Log.Info($"Starting stage {stage}.");
        TrainRunGame.Instance.ChallengeStageById(stage);
        StageDebugOverlay.Create(world);
    }
}
