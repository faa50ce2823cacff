using Engine;
using QelFrame;
using TrainRun;

namespace Desktop;

/// <summary>
/// Takes the player into a stage once the game root has reached the globe: the stage the command
/// line named, else the stage last started (the first one on a new save). The globe, hall and
/// settlement screens are not in this build, so after a settle the run goes on by itself: to the
/// next stage after a win, the same one again after a loss. A clock readout shows over the board.
/// </summary>
internal sealed class StageLauncher(int? stage)
{
    private const double PauseAfterSettle = 3.0;
    private bool m_started;
    private double m_settledAt = -1;

    public bool Started => m_started;

    /// <summary>Called before every frame.</summary>
    public void BeforeFrame(World world)
    {
        var game = TrainRunGame.Instance;
        if (game is null || GameEntry.Procedure is null) return;
        if (!m_started)
        {
            if (GameEntry.Procedure.CurrProcedureState != ProcedureState.Main) return;
            m_started = true;
            int first = stage ?? Math.Max(1, MementoManager.Instance.Property<PropertInt>(MemoPropertyType.Stage).GetValue());
            Log.Info($"Starting stage {first}.");
            game.ChallengeStageById(first);
            StageDebugOverlay.Create(world);
            return;
        }
        if (GameEntry.Procedure.CurrProcedureState != ProcedureState.Battle || !game.StageSystem.IsState(ENUM_Stage.Settle))
        {
            m_settledAt = -1;
            return;
        }
        double now = world.Clock.RealTimeSinceStartup;
        if (m_settledAt < 0) m_settledAt = now;
        world.RequestFrame();
        if (now - m_settledAt < PauseAfterSettle) return;
        m_settledAt = -1;
        bool won = game.MarkingSystem.IsSucceed;
        Log.Info(won ? $"Stage {TrainRunGameData.STAGE} won: on to the next stage." : $"Stage {TrainRunGameData.STAGE} lost: once more.");
        if (won) game.ChallengeNextStage();
        else game.ChallengeStageById(TrainRunGameData.STAGE);
    }
}
