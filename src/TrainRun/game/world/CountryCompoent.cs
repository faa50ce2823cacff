using System.Numerics;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// One country of the globe: its raised model while unlocked, its locked mark otherwise. A tap on
/// an unlocked country opens its entrance screen and turns the globe to it; a locked one only clicks.
/// </summary>
public sealed class CountryCompoent : Behaviour
{
    /// <summary>Set in the globe template.</summary>
    public ENUM_Country m_country;

    [NotAuthored] public bool m_IsUnlock;

    private Action<Vector3, float, Action>? m_movetargetAction;
    private readonly TapGestureController m_tap = new();
    private GameObject? model;
    private GameObject? mark;

    private static readonly Action s_noCallback = static () => { };

    public ENUM_Country ENUM_Country => m_country;

    /// <summary>The globe's angles that bring this country to the front.</summary>
    [NotAuthored] public Vector3 AngleOfView { get; set; }

    public void Init(bool isUnlock, Action<Vector3, float, Action> movetargetAction)
    {
        m_IsUnlock = isUnlock;
        m_movetargetAction = movetargetAction;
        // The country's meshes are built around this point of the globe.
        Transform.LocalPosition = WorldMeshes.CountryAnchor(m_country);
        AngleOfView = GameTables.Nations.getData((int)m_country)?.GetAngleOfView ?? Vector3.Zero;
        m_tap.AddGestureListen(GameObject, OnTap);
        model = Transform.Find("Model")?.GameObject;
        mark = Transform.Find("Mark")?.GameObject;
        SetDisplay(isUnlock);
    }

    public void SetDisplay(bool unlock)
    {
        model?.SetActive(unlock);
        mark?.SetActive(!unlock);
    }

    public void OnTap()
    {
        SoundManager.Manage.PlayEffectById(SoundClip.Button);
        if (!m_IsUnlock)
        {
            // A padlock alone does not say how to open it.
            TipControl.Instance.Show(EUNM_Tip.Locked);
            return;
        }
        GameEntry.UI.OpenUIForm<CountryEntranceForm, int>((int)UIFormId.CountryEntrance, (int)m_country);
        m_movetargetAction?.Invoke(AngleOfView, EarthSystem.TurnSeconds, s_noCallback);
    }

    /// <summary>The end of the unlock spin: smoke, and the country takes its own look.</summary>
    public void OnUnlock()
    {
        EffectManager.Instance.ShowEffect(ENUM_Particle.Smog, Transform.Position);
        m_IsUnlock = true;
        SetDisplay(true);
    }

    protected override void OnDestroy() => m_tap.RemoveGestureListen();
}
