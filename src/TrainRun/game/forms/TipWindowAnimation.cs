using System.Numerics;
using Engine;

namespace TrainRun;

/// <summary>
/// The tip window's own animation, on the window's root: each time the window is switched on it
/// pops in (growing and fading in), stays, fades out and switches itself off. Runs on real time,
/// so a paused or slowed game still sees its tips come and go.
/// </summary>
public sealed class TipWindowAnimation : Behaviour
{
    public float AppearSeconds = 0.25f;
    public float HoldSeconds = 1.5f;
    public float HideSeconds = 0.4f;

    /// <summary>Scale the window grows from while it appears.</summary>
    public float StartScale = 0.6f;

    private Image[] m_Images = [];
    private Color[] m_ImageColors = [];
    private Text[] m_Texts = [];
    private Color[] m_TextColors = [];
    private Vector3 m_Scale = Vector3.One;
    private double m_ShownAt;

    public float TotalSeconds => AppearSeconds + HoldSeconds + HideSeconds;

    /// <summary>Seconds since the window was last switched on.</summary>
    public float Elapsed => (float)(LiveWorld.Clock.RealTimeSinceStartup - m_ShownAt);

    protected override void Awake()
    {
        m_Scale = Transform.LocalScale;
        var images = new List<Image>();
        GameObject.GetComponentsInChildren(images, includeInactive: true);
        m_Images = [.. images];
        m_ImageColors = Array.ConvertAll(m_Images, i => i.Color);
        var texts = new List<Text>();
        GameObject.GetComponentsInChildren(texts, includeInactive: true);
        m_Texts = [.. texts];
        m_TextColors = Array.ConvertAll(m_Texts, t => t.Color);
    }

    protected override void OnEnable()
    {
        m_ShownAt = LiveWorld.Clock.RealTimeSinceStartup;
        Apply(0);
    }

    protected override void OnDisable() => Apply(AppearSeconds);

    protected override void Update()
    {
        float t = Elapsed;
        Apply(t);
        if (t >= TotalSeconds) GameObject.SetActive(false);
        // A window that sleeps while nothing moves must still draw the pop, the fade and the end.
        else LiveWorld.RequestFrame();
    }

    private void Apply(float t)
    {
        float alpha, grow;
        if (t < AppearSeconds)
        {
            float p = AppearSeconds > 0 ? t / AppearSeconds : 1;
            alpha = p;
            grow = EaseOutBack(p);
        }
        else
        {
            float fade = t - AppearSeconds - HoldSeconds;
            alpha = fade <= 0 ? 1 : HideSeconds > 0 ? Math.Max(0, 1 - fade / HideSeconds) : 0;
            grow = 1;
        }
        Transform.LocalScale = m_Scale * (StartScale + (1 - StartScale) * grow);
        for (int i = 0; i < m_Images.Length; i++) m_Images[i].Color = m_ImageColors[i] with { A = m_ImageColors[i].A * alpha };
        for (int i = 0; i < m_Texts.Length; i++) m_Texts[i].Color = m_TextColors[i] with { A = m_TextColors[i].A * alpha };
    }

    /// <summary>Overshoots a little past 1 before settling, for a pop.</summary>
    private static float EaseOutBack(float p)
    {
        const float c1 = 1.70158f, c3 = c1 + 1;
        float q = p - 1;
        return 1 + c3 * q * q * q + c1 * q * q;
    }
}
