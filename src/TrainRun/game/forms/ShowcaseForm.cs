using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// A form that shows every kind of UI element the screens are built from ("Form/Showcase"): the
/// bar fills and empties while it is open, the middle button is held in its pressed look, and
/// the normal button plays the button sound and shows a tip, as every screen button does.
/// </summary>
public sealed class ShowcaseForm : UIFormBase
{
    public const string TemplatePath = "Form/Showcase";

    /// <summary>Seconds the bar takes to fill and empty again.</summary>
    public const float BarPeriod = 4f;

    private Image? m_Fill;
    private Button? m_Normal;
    private Button? m_Pressed;

    public int Clicks { get; private set; }

    public override void OnInit()
    {
        m_Fill = FormTransform.Find("Panel/Bar/Fill")?.GameObject.GetComponent<Image>();
        m_Normal = FormTransform.Find("ButtonNormal")?.GameObject.GetComponent<Button>();
        m_Pressed = FormTransform.Find("ButtonPressed")?.GameObject.GetComponent<Button>();
        if (m_Normal is not null) m_Normal.Clicked += OnNormalClicked;
    }

    public override void OnOpen()
    {
        // The pressed look is held as if a finger rested on the button.
        m_Pressed?.OnPointerDown(new PointerEvent(default, default, m_Pressed.GameObject));
        TipControl.Instance.Show(EUNM_Tip.Video);
    }

    public override void OnUpdate()
    {
        if (m_Fill is null) return;
        float t = (float)((m_Fill.World?.Clock.Time ?? 0) % BarPeriod) / BarPeriod;
        // The bar breathes between a sixth and full, so a picture taken at any moment shows a fill.
        float wave = t < 0.5f ? t * 2 : 2 - t * 2;
        m_Fill.FillAmount = 1f / 6 + wave * 5f / 6;
    }

    private void OnNormalClicked()
    {
        Clicks++;
        SoundManager.Manage.PlayEffectById(SoundClip.Button);
        TipControl.Instance.Show(EUNM_Tip.Star);
    }
}
