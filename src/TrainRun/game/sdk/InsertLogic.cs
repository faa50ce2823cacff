using QelFrame;

namespace TrainRun;

/// <summary>
/// Interstitial pacing. At a stage end an interstitial shows once more stage ends than the
/// remote interval have passed since the last one, for players who have started more than three
/// stages in all; outside stages a one-shot timer of the remote length shows one. The timer is
/// paused while a stage runs and while any ad is on screen (the facade stops it before every ad
/// and opens it after every answer), and it always starts again at full length.
/// </summary>
/// <remarks>
/// The state lasts for the run and belongs to its world. A replaced timer is stopped, so it goes
/// back to the pool instead of lying paused in the timer list for the rest of the run; the
/// current one is forgotten the moment it stops, so a stopped timer that the pool has handed to
/// someone else is never paused or stopped from here.
/// </remarks>
public static class InsertLogic
{
    private sealed class Pacing
    {
        public readonly Action OnTimer = Fire;
        public readonly Action OnTimerStopped = Forget;
        public int SkipCount;
        public int ShowInterstitialCount;
        public float TriggerTime;
        public TimeAction? TAction;
    }

    private static Pacing State => RunningWorld.Services.GetOrCreate<Pacing>();

    /// <summary>Stage ends since the last settlement interstitial (or the start of the run).</summary>
    public static int SkipCount
    {
        get => State.SkipCount;
        set => State.SkipCount = value;
    }

    /// <summary>The interval in force at the last stage end, truncated to whole stage ends.</summary>
    public static int ShowInterstitialCount => State.ShowInterstitialCount;

    /// <summary>Seconds of the timer in force, read when the timer was last replaced.</summary>
    public static float TriggerTime => State.TriggerTime;

    /// <summary>The current interstitial timer; none before the first and after it stopped.</summary>
    public static TimeAction? TAction => State.TAction;

    /// <summary>
    /// Counts a stage end and shows an interstitial when it is due and ready. <paramref name="intersCallBack"/>
    /// hears false at once when none is shown, else the interstitial's answer.
    /// </summary>
    public static void OnStageEndToShow(Action<bool>? intersCallBack)
    {
        var state = State;
        state.SkipCount++;
        state.ShowInterstitialCount = (int)SDKSystem.Instance.GetDoubleValue(CloudParameter.OnSettleShowInterstInterval);
        // Readiness is asked last: asking starts a load when none is ready, and the count is kept for the next stage end.
        if (Saved.Int(MemoPropertyType.TotalOfChallenges).GetValue() > 3 && state.SkipCount > state.ShowInterstitialCount
            && SDKSystem.Instance.IsInterstitialReady)
        {
            state.SkipCount = 0;
            SDKSystem.Instance.ShowInterstitial(intersCallBack);
            return;
        }
        intersCallBack?.Invoke(false);
    }

    /// <summary>Replaces the timer with a new one of full length, not yet running; the old one is stopped and pooled.</summary>
    public static void ResetInsertTime()
    {
        var state = State;
        state.TAction?.Stop();
        state.TriggerTime = (float)SDKSystem.Instance.GetDoubleValue(CloudParameter.InsertTriggerTime);
        state.TAction = GameEntry.Time.CreatTimeAction().Init(state.TriggerTime, 0, 0, state.OnTimer, null, state.OnTimerStopped);
    }

    /// <summary>Starts a fresh timer, unless a stage runs or the timer already runs.</summary>
    public static void OpenTheTiming()
    {
        if (GameEntry.Procedure.CurrProcedureState == ProcedureState.Battle) return;
        if (State.TAction is { TimeState: TimeActionState.Runing }) return;
        ResetInsertTime();
        State.TAction!.Run();
    }

    /// <summary>Pauses the current timer; it is never resumed, <see cref="OpenTheTiming"/> replaces it.</summary>
    public static void StopTimeAction()
    {
        if (State.TAction is { TimeState: TimeActionState.Runing or TimeActionState.Idle } timer) timer.Pause();
    }

    // The timer's time is up: outside a stage an interstitial is asked for; its answer (at once
    // when none is ready) opens the next timer through the facade.
    private static void Fire()
    {
        if (GameEntry.Procedure.CurrProcedureState != ProcedureState.Battle) SDKSystem.Instance.ShowInterstitial(null);
    }

    private static void Forget() => State.TAction = null;
}
