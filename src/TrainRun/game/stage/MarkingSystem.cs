using QelFrame;

namespace TrainRun;

/// <summary>
/// The stage clock and its star rating: 120 seconds per stage, three stars on offer while more
/// than half the time is left, two while more than 30 % is left, one until the end, and the stage
/// is lost when the clock reaches zero. The stage screen draws the events; the stage reads
/// <see cref="IsSucceed"/> and <see cref="Star"/> when it settles. In relaxed mode (a setting)
/// the clock stops at zero instead of ending the stage, and the stars stay those of the time
/// taken: one, once the time is up. The clock also holds while the player has paused the stage.
/// </summary>
public sealed class MarkingSystem(TrainRunGame game) : IGameSystem(game)
{
    public const float totalTime = 120f;
    public const int maxStar = 3;

    private float curTime;
    private float m_progress;
    private int m_star;
    private bool isCountDown;

    /// <summary>Real time of the last tick that counted; the clock runs on real time, so a window asleep between shown seconds loses none.</summary>
    private double m_lastTick;

    /// <summary>True while the last tick found the window minimised or without focus.</summary>
    private bool m_held;

    /// <summary>A gap between two ticks longer than this (a stall, a machine asleep) is not the player's time.</summary>
    private const float LongestStep = 2f;

    public int Star => m_star;

    /// <summary>Seconds left on the clock.</summary>
    public float TimeLeft => curTime;

    public bool IsSucceed { get; set; }

    /// <summary>Seconds the player has spent on the stage since it started or was revived, held time not counted.</summary>
    public float SecondsTaken => m_elapsed;

    /// <summary>The player paused the stage: the clock holds, as it does while the window is minimised.</summary>
    public bool PausedByPlayer { get; set; }

    private float m_elapsed;

    /// <summary>Relaxed mode: the clock never ends the stage.</summary>
    private bool Relaxed => m_TRGame.Settings?.RelaxedMode == true;

    /// <summary>A full countdown with three stars: when a stage starts and when it is revived.</summary>
    public void Reset()
    {
        curTime = totalTime;
        m_elapsed = 0f;
        PausedByPlayer = false;
        m_progress = 1f;
        m_star = maxStar;
        GameEntry.Event.Dispatch(CommonEventId.MARKING_STAR, m_star);
        isCountDown = true;
        m_lastTick = LiveWorld.Clock.RealTimeSinceStartup;
        m_held = false;
        IsSucceed = true;
        // A revive or a restart resets without a release in between: subscribe once however often.
        GameEntry.Event.RemoveListener(CommonEventId.MARKING_STOP, OnStop);
        GameEntry.Event.AddListener(CommonEventId.MARKING_STOP, OnStop);
    }

    /// <summary>The track is complete: the clock stops and the stars showing now are the result.</summary>
    public void OnStop() => isCountDown = false;

    /// <summary>
    /// One tick. The clock holds while the window is minimised or has lost focus: the tick that
    /// finds it so, and the first one after it comes back, count no time.
    /// </summary>
    public override void Update()
    {
        if (!isCountDown) return;
        var world = LiveWorld;
        double now = world.Clock.RealTimeSinceStartup;
        bool hold = world.IsPaused || !world.HasFocus || PausedByPlayer;
        float step = hold || m_held ? 0f : MathF.Min((float)(now - m_lastTick), LongestStep);
        m_held = hold;
        m_lastTick = now;
        if (hold) return;
        m_elapsed += step;
        curTime = MathF.Max(0f, curTime - step);
        // The picture changes with the shown whole second: the next frame is wanted when it turns.
        if (curTime > 0f) world.RequestFrameAt(now + curTime - (MathF.Ceiling(curTime) - 1f) + 1e-3);
        // Past its time a relaxed stage still counts the seconds taken.
        else if (Relaxed) world.RequestFrameAt(now + 1.0);
        m_progress = curTime / totalTime;
        var events = GameEntry.Event;
        events.Dispatch(CommonEventId.MARKING_PROGRESS, m_progress);
        bool relaxed = Relaxed;
        // Relaxed, a stage past its time is still one for one star.
        if (NeedDispatchMark(relaxed ? MathF.Max(m_progress, float.Epsilon) : m_progress, ref m_star)) events.Dispatch(CommonEventId.MARKING_STAR, m_star);
        if (m_progress == 0f && !relaxed)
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
