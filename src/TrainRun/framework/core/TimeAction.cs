using Engine;

namespace QelFrame;

public enum TimeActionState
{
    Idle = 0,
    Runing = 1,
    Pause = 2,
    Stop = 3,
}

/// <summary>
/// A delayed and repeated callback on real time since start-up (unaffected by the game's time
/// scale and pauses). Taken from the class-object pool, set up with <see cref="Init"/>, then run;
/// it returns to the pool when it stops.
/// </summary>
public sealed class TimeAction : ManagerBase
{
    private const string StoppedMessage = "定时器生命周期已结束，请重新初始化";

    private float m_CurrRunTime;
    private float m_executionInterval;
    private int m_CurrLoop;
    private float m_Interval;
    private int m_Loop;
    private Action? m_OnStartAction;
    private Action<int>? m_OnUpdateAction;
    private Action? m_OnCompleteAction;

    public TimeActionState TimeState { get; set; }

    /// <summary>True while the start delay has not yet elapsed.</summary>
    public bool IsDelaying { get; private set; }

    /// <param name="delayTime">Seconds from <see cref="Run"/> to the start callback and the first repeat.</param>
    /// <param name="interval">Seconds between repeats.</param>
    /// <param name="loop">Number of repeats; 0 still makes one; negative repeats until stopped.</param>
    /// <param name="onUpdateAction">Called at each repeat with the repeats left, the current one included.</param>
    public TimeAction Init(float delayTime, float interval, int loop, Action? onStartAction, Action<int>? onUpdateAction, Action? onCompleteAction)
    {
        m_executionInterval = delayTime;
        m_Interval = interval;
        m_Loop = loop;
        m_OnStartAction = onStartAction;
        m_OnUpdateAction = onUpdateAction;
        m_OnCompleteAction = onCompleteAction;
        m_CurrLoop = 0;
        IsDelaying = true;
        TimeState = TimeActionState.Idle;
        return this;
    }

    /// <summary>Starts the timer, or resumes it after a pause with the time that was left.</summary>
    public void Run()
    {
        if (ReportIfStopped()) return;
        var time = GameEntry.Time;
        time.RegisterTimeAction(this);
        TimeState = TimeActionState.Runing;
        m_CurrRunTime = time.RealTime + m_executionInterval;
    }

    public void Pause()
    {
        if (ReportIfStopped()) return;
        // Only a running timer has a due time to measure; a timer not yet run or already paused keeps what it had left.
        if (TimeState == TimeActionState.Runing) m_executionInterval = m_CurrRunTime - GameEntry.Time.RealTime;
        TimeState = TimeActionState.Pause;
    }

    /// <summary>Calls the completion callback, ends the timer and returns it to the class-object pool.</summary>
    public void Stop()
    {
        if (ReportIfStopped()) return;
        // Taken off first, so a completion callback that stops the timer does not complete it again.
        var complete = m_OnCompleteAction;
        m_OnCompleteAction = null;
        complete?.Invoke();
        if (TimeState == TimeActionState.Stop) return;
        IsDelaying = false;
        m_OnStartAction = null;
        m_OnUpdateAction = null;
        TimeState = TimeActionState.Stop;
        GameEntry.Time.RemoveTimeAction(this);
    }

    public void OnUpdate()
    {
        if (TimeState != TimeActionState.Runing) return;
        float now = GameEntry.Time.RealTime;
        if (now <= m_CurrRunTime) return;
        if (IsDelaying)
        {
            IsDelaying = false;
            m_CurrRunTime = now;
            m_OnStartAction?.Invoke();
            // The start callback may have re-initialised, paused or stopped this timer.
            if (IsDelaying || TimeState != TimeActionState.Runing) return;
        }
        m_CurrRunTime = now + m_Interval;
        m_OnUpdateAction?.Invoke(m_Loop - m_CurrLoop);
        // A repeat callback that stopped or re-initialised the timer leaves nothing to count.
        if (IsDelaying || TimeState == TimeActionState.Stop) return;
        if (m_Loop < 0) return;
        m_CurrLoop++;
        if (m_CurrLoop >= m_Loop) Stop();
    }

    private bool ReportIfStopped()
    {
        if (TimeState != TimeActionState.Stop) return false;
        Log.Info(StoppedMessage);
        return true;
    }
}
