namespace TrainRun.Testing;

/// <summary>Keeps a stage in play for runs longer than its clock: measured frames must stay frames of play.</summary>
public static class StageClock
{
    /// <summary>Seconds left below which the clock is wound back to full.</summary>
    public const float WindBackBelow = 70f;

    /// <summary>Winds the stage clock back to full once it runs low, so the stage never ends.</summary>
    public static void KeepRunning(this MarkingSystem marking)
    {
        if (marking.TimeLeft < WindBackBelow) marking.Reset();
    }
}
