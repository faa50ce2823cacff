using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// The pause panel over a stage (Escape, B or the stage screen's pause button): resume, restart
/// the stage, the city's stage list, the settings, back to the map. The stage clock holds while
/// it is open; Escape again resumes.
/// </summary>
public sealed class PauseForm : UIFormBase
{
    private GameObject m_StageListBtn = null!;
    private GameObject m_MapBtn = null!;

    public override void OnInit()
    {
        var root = FormTransform;
        BattleForm.Bind(root, "ResumeBtn", BtnCallBack_Resume);
        BattleForm.Bind(root, "RestartBtn", BtnCallBack_Restart);
        BattleForm.Bind(root, "StageListBtn", BtnCallBack_StageList);
        BattleForm.Bind(root, "SettingsBtn", BtnCallBack_Settings);
        BattleForm.Bind(root, "MapBtn", BtnCallBack_Map);
        m_StageListBtn = BattleForm.Child(root, "StageListBtn").GameObject;
        m_MapBtn = BattleForm.Child(root, "MapBtn").GameObject;
        Focus.FirstButton = BattleForm.Child(root, "ResumeBtn").GameObject.GetComponent<Button>();
    }

    public override void OnOpen()
    {
        Marking.PausedByPlayer = true;
        // Only the screens this build has are offered.
        m_StageListBtn.SetActive(FormOpener.IsAvailable(UIFormId.Stage));
        m_MapBtn.SetActive(FormOpener.IsAvailable(UIFormId.Country));
    }

    public override void OnClose() => Marking.PausedByPlayer = false;

    public override bool OnBack()
    {
        BtnCallBack_Resume();
        return true;
    }

    public void BtnCallBack_Resume()
    {
        BattleForm.PlayButton();
        Close();
    }

    public void BtnCallBack_Restart()
    {
        BattleForm.PlayButton();
        Close();
        TrainRunGame.Instance.ChallengeStageById(TrainRunGameData.STAGE);
    }

    public void BtnCallBack_StageList()
    {
        BattleForm.PlayButton();
        Close();
        FormOpener.TryOpen(UIFormId.Stage, TrainRunGameData.CITY);
    }

    public void BtnCallBack_Settings()
    {
        BattleForm.PlayButton();
        FormOpener.TryOpen(UIFormId.Settings);
    }

    public void BtnCallBack_Map()
    {
        BattleForm.PlayButton();
        Close();
        GameEntry.Procedure.ChangeState(ProcedureState.Nation);
    }

    private static MarkingSystem Marking => TrainRunGame.Instance.MarkingSystem;
}
