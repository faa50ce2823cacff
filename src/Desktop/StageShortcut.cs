using Engine;
using QelFrame;
using TrainRun;

namespace Desktop;

/// <summary>
/// The --stage shortcut: once the game has reached its globe, the stage is started the way the
/// stage list starts it. A stage the player has not unlocked is refused with a message, and the
/// player stays on the globe, unless --unlock-all was given.
/// </summary>
internal sealed class StageShortcut(int stage, bool unlockAll)
{
    private bool m_done;

    /// <summary>Whether the stage was started.</summary>
    public bool Started { get; private set; }

    /// <summary>Called before every frame.</summary>
    public void BeforeFrame()
    {
        if (m_done || TrainRunGame.Instance is not { } game || GameEntry.Procedure?.CurrProcedureState != ProcedureState.Main) return;
        m_done = true;
        if (!unlockAll && !MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.Stages).ContainsKey(stage))
        {
            Log.Error($"--stage {stage}: that stage is locked on this save; finish the stages before it, or pass --unlock-all to play it anyway.");
            return;
        }
        Log.Info($"Starting stage {stage}.");
        game.ChallengeStageById(stage);
        Started = GameEntry.Procedure.CurrProcedureState == ProcedureState.Battle;
    }
}
