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
    public override void OnInit()
    {
        var root = FormTransform;
        BattleForm.Bind(root, "ResumeBtn", BtnCallBack_Resume);
        BattleForm.Bind(root, "RestartBtn", BtnCallBack_Restart);
        BattleForm.Bind(root, "StageListBtn", BtnCallBack_StageList);
        BattleForm.Bind(root, "SettingsBtn", BtnCallBack_Settings);
        BattleForm.Bind(root, "MapBtn", BtnCallBack_Map);
        Focus.FirstButton = BattleForm.Child(root, "ResumeBtn").GameObject.GetComponent<Button>();
    }

    public override void OnOpen() => Marking.PausedByPlayer = true;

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
        GameEntry.UI.OpenUIForm<StageForm, int>((int)UIFormId.Stage, TrainRunGameData.CITY);
    }

    public void BtnCallBack_Settings()
    {
        BattleForm.PlayButton();
        GameEntry.UI.OpenUIForm<SettingsForm>((int)UIFormId.Settings);
    }

    public void BtnCallBack_Map()
    {
        BattleForm.PlayButton();
        Close();
        GameEntry.Procedure.ChangeState(ProcedureState.Nation);
    }

    private static MarkingSystem Marking => TrainRunGame.Instance.MarkingSystem;
}
