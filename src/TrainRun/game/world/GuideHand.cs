using System.Numerics;
using Engine;

namespace TrainRun;

/// <summary>
/// The guide's hand: glides its rectangle from <see cref="From"/> to <see cref="To"/> in
/// <see cref="Seconds"/>, rests, and starts again, for as long as it is shown.
/// </summary>
public sealed class GuideHand : Behaviour
{
    public Vector2 From;
    public Vector2 To;
    public float Seconds = 1.2f;
    public float RestSeconds = 0.5f;

    private UIRect? m_Rect;
    private float m_Time;

    protected override void Awake() => m_Rect = GetComponent<UIRect>();

    protected override void OnEnable()
    {
        m_Time = 0;
        if (m_Rect is not null) m_Rect.AnchoredPosition = From;
    }

    protected override void Update()
    {
        if (m_Rect is null || Seconds <= 0) return;
        var world = LiveWorld;
        m_Time = (m_Time + world.Clock.UnscaledDeltaTime) % (Seconds + RestSeconds);
        float t = Math.Min(m_Time / Seconds, 1f);
        // Eased in and out, as a finger moves.
        t = t * t * (3 - 2 * t);
        m_Rect.AnchoredPosition = Vector2.Lerp(From, To, t);
        world.RequestFrame();
    }
}
