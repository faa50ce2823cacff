using System.Globalization;
using QelFrame;

namespace TrainRun;

/// <summary>
/// Confirms buying the next country for 100 stars. The stars are taken only when that country
/// exists and the player has them; spending and unlocking happen together and are saved at once.
/// </summary>
public sealed class UnlockCountryForm : UIFormBase
{
    /// <summary>The star price of a country.</summary>
    public const int Price = 100;

    public int consume = Price;

    public override void OnInit()
    {
        HallForm.Bind(FormTransform, "Center/Confirm", BtnCallBack_Confirm);
        Focus.BackButton = HallForm.Bind(FormTransform, "Center/Cancel", BtnCallBack_Cancel);
    }

    public override void OnOpen()
    {
        int next = EarthSystem.NextNation();
        HallForm.SetText(FormTransform, "Center/Title", next == 0
            ? BattleForm.Term("unlock.all", "Every country is open")
            : string.Format(CultureInfo.InvariantCulture, BattleForm.Term("unlock.title", "Unlock {0}?"), CountryEntranceForm.CountryName(next)));
        HallForm.SetText(FormTransform, "Center/Body", string.Format(CultureInfo.InvariantCulture, BattleForm.Term("unlock.body", "It costs {0} stars. You have {1}."), consume, Stars.Value));
    }

    public void BtnCallBack_Confirm()
    {
        SoundManager.Manage.PlayEffectById(SoundClip.Button);
        if (EarthSystem.NextNation() == 0)
        {
            Close();
            return;
        }
        if (Stars.Value < consume)
        {
            TipControl.Instance.Show(EUNM_Tip.Star);
            return;
        }
        Stars.ChangeValue(-consume);
        GameEntry.Event.Dispatch(CommonEventId.NATION_UNLOCK);
        MementoManager.Instance.SaveGameConfig();
        Close();
    }

    public void BtnCallBack_Cancel()
    {
        SoundManager.Manage.PlayEffectById(SoundClip.Button);
        Close();
    }

    private static NumericalBase Stars => TrainRunGame.Instance.NumericalSystem.GetNumerical(Numerical.Star);
}
