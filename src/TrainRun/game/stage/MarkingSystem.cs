using QelFrame;

namespace TrainRun;

/// <summary>
/// The stage clock and its star rating: 120 seconds per stage, three stars on offer while more
/// than half the time is left, two while more than 30 % is left, one until the end, and the stage
/// is lost when the clock reaches zero. The stage screen draws the events; the stage reads
/// <see cref="IsSucceed"/> and <see cref="Star"/> when it settles.
/// </summary>
public sealed class MarkingSystem(TrainRunGame game) : IGameSystem(game)
{
    public const float totalTime = 120f;
    public const int maxStar = 3;

    private float curTime;
    private float m_progress;
    private int m_star;
    private bool isCountDown;

    public int Star => m_star;

    /// <summary>Seconds left on the clock.</summary>
    public float TimeLeft => curTime;

    public bool IsSucceed { get; set; }

    /// <summary>A full countdown with three stars: when a stage starts and when it is revived.</summary>
    public void Reset()
    {
        curTime = totalTime;
        m_progress = 1f;
        m_star = maxStar;
        GameEntry.Event.Dispatch(CommonEventId.MARKING_STAR, m_star);
        isCountDown = true;
        IsSucceed = true;
        // A revive or a restart resets without a release in between: subscribe once however often.
        GameEntry.Event.RemoveListener(CommonEventId.MARKING_STOP, OnStop);
        GameEntry.Event.AddListener(CommonEventId.MARKING_STOP, OnStop);
    }

    /// <summary>The track is complete: the clock stops and the stars showing now are the result.</summary>
    public void OnStop() => isCountDown = false;

    public override void Update()
    {
        if (!isCountDown) return;
        // The clock moves the picture even when nothing else does: the window must not sleep.
        LiveWorld.RequestFrame();
        curTime = MathF.Max(0f, curTime - LiveWorld.Clock.DeltaTime);
        m_progress = curTime / totalTime;
        var events = GameEntry.Event;
        events.Dispatch(CommonEventId.MARKING_PROGRESS, m_progress);
        if (NeedDispatchMark(m_progress, ref m_star)) events.Dispatch(CommonEventId.MARKING_STAR, m_star);
        if (m_progress == 0f)
        {
            isCountDown = false;
            IsSucceed = false;
            events.Dispatch(CommonEventId.MARKING_GAMEOVER);
        }
    }

    /// <summary>Applies the star rule to the share of time left; true (and <paramref name="star"/> updated) when the stars change.</summary>
    public static bool NeedDispatchMark(float progress, ref int star)
    {
        int stars = progress > 0.5f ? 3 : progress > 0.3f ? 2 : progress > 0f ? 1 : 0;
        if (stars == star) return false;
        star = stars;
        return true;
    }

    /// <summary>The stage is left: the clock stops and no longer listens for the stop.</summary>
    public override void Release()
    {
        isCountDown = false;
        GameEntry.Event.RemoveListener(CommonEventId.MARKING_STOP, OnStop);
    }
}
