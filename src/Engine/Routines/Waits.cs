namespace Engine;

/// <summary>Things a routine can yield. Yielding null waits for the next frame.</summary>
public abstract class Wait
{
    /// <summary>Resumes after every update and late update of the current frame.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    internal Wait() { }

    internal sealed class EndOfFrameWait : Wait;
}

/// <summary>Waits the given seconds of game time (scaled, stopped while paused).</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given seconds of real time since start-up.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition holds; checked once a frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}
