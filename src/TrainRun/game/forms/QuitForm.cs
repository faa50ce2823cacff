using QelFrame;

namespace TrainRun;

/// <summary>Asked on the globe when the player goes back from it: quit the game (progress is saved on the way out), or stay.</summary>
public sealed class QuitForm : UIFormBase
{
    public override void OnInit()
    {
        var root = FormTransform;
        BattleForm.Bind(root, "StayBtn", BtnCallBack_Stay);
        BattleForm.Bind(root, "QuitBtn", BtnCallBack_Quit);
        Focus.FirstButton = BattleForm.Child(root, "StayBtn").GameObject.GetComponent<Engine.Button>();
    }

    public override bool OnBack()
    {
        BtnCallBack_Stay();
        return true;
    }

    public void BtnCallBack_Stay()
    {
        BattleForm.PlayButton();
        Close();
    }

    /// <summary>The world quits; the host saves and ends the run.</summary>
    public void BtnCallBack_Quit()
    {
        BattleForm.PlayButton();
        Close();
        TrainRunGame.Instance.World?.RequestQuit();
    }
}
