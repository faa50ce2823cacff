namespace TrainRun;

/// <summary>
/// The interstitial pacing hook: the stage end asks it whether to show an interstitial, and every
/// ad pauses and restarts its timer. The pacing rules are not in this build yet, so it shows no
/// interstitial: a stage end hears false at once and the timer calls change nothing.
/// </summary>
public static class InsertLogic
{
    /// <summary>Answers false at once: no interstitial at stage ends yet.</summary>
    public static void OnStageEndToShow(Action<bool>? intersCallBack) => intersCallBack?.Invoke(false);

    public static void OpenTheTiming() { }

    public static void StopTimeAction() { }
}
