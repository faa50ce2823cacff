using System.Numerics;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>The short loading screen of a stage: a bar that fills in one second with a little car riding it, then it closes itself.</summary>
public sealed class LoadingForm : UIFormBase
{
    public Image? imageBar;
    public UIRect? rtCar;
    public float flAmount;
    public float flLoadTime = 1f;
    public float flMaxLength = 825f;
    public Vector2 v2CarPos;

    /// <summary>Whether the loading screen covers the game now; presses meant for the board wait for it.</summary>
    public static bool IsShowing
    {
        get
        {
            // Asked every frame by the board's keys: an index loop, as a foreach over the list's interface boxes its enumerator.
            var forms = GameEntry.UI.OpenedForms;
            for (int i = 0; i < forms.Count; i++)
                if (forms[i] is LoadingForm) return true;
            return false;
        }
    }

    public override void OnInit()
    {
        imageBar = FormTransform.Find("Content/Bar")?.GameObject.GetComponent<Image>();
        rtCar = FormTransform.Find("Content/Bar/car")?.GameObject.GetComponent<UIRect>();
        if (rtCar is not null) v2CarPos = rtCar.AnchoredPosition;
        flLoadTime = 1f / flLoadTime;
    }

    public override void OnOpen()
    {
        flAmount = 0f;
        Show();
    }

    public override void OnUpdate()
    {
        flAmount = Math.Clamp(flAmount + FormTransform.GameObject.World!.Clock.DeltaTime * flLoadTime, 0f, 1f);
        Show();
        FormTransform.GameObject.World!.RequestFrame();
        if (flAmount >= 1f) Close();
    }

    private void Show()
    {
        if (imageBar is not null) imageBar.FillAmount = flAmount;
        if (rtCar is not null) rtCar.AnchoredPosition = new Vector2(flMaxLength * flAmount, v2CarPos.Y);
    }
}
