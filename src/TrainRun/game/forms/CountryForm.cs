using QelFrame;

namespace TrainRun;

/// <summary>Over a country's map: its name and the way back to the globe.</summary>
public sealed class CountryForm : UIFormBase
{
    // Escape (B) on the map goes back to the globe, as the return button does.
    public override void OnInit() => Focus.BackButton = HallForm.Bind(FormTransform, "ReturnBtn", OnBtnCallBack_Return);

    public override void OnOpen()
    {
        HallForm.SetText(FormTransform, "Title", CountryEntranceForm.CountryName(TrainRunGameData.NATION));
        // The title and hint keep the top of the window: the cities' panels stop below them.
        ScreenEdges.Instance.Hold(FormTransform);
    }

    public override void OnClose() => ScreenEdges.Instance.Release(FormTransform);

    public void OnBtnCallBack_Return()
    {
        SoundManager.Manage.PlayEffectById(SoundClip.Button);
        GameEntry.Procedure.ChangeState(ProcedureState.Main);
    }
}
