namespace Engine;

/// <summary>Where real elapsed time comes from: a stopwatch in the window, a manual counter in tests.</summary>
public interface ITimeSource
{
    /// <summary>Seconds since the source started; never decreases.</summary>
    double Now { get; }
}

/// <summary>A time source advanced by hand, for tests, tools and the headless host.</summary>
public sealed class ManualTimeSource : ITimeSource
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "Time only moves forward.");
        Now += seconds;
    }
}

/// <summary>
/// The three clocks of a world: the frame delta, game time (scaled, stopped while the application
/// is paused) and real time since start-up. Every consumer reads this object, never a static clock.
/// </summary>
public sealed class Clock
{
    private readonly ITimeSource _source;
    private double _lastReal;

    public Clock(ITimeSource source)
    {
        _source = source;
        _lastReal = source.Now;
        StartReal = _lastReal;
    }

    private double StartReal { get; }

    /// <summary>Longest game step one frame may take, so a stall does not teleport animations.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale { get; set; } = 1f;
    public bool IsPaused { get; set; }

    /// <summary>Scaled seconds this frame took (0 while paused).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled real seconds this frame took.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time in seconds: the sum of the scaled frame deltas.</summary>
    public double Time { get; private set; }

    /// <summary>Sum of the unscaled (but clamped) frame deltas.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since the world started, read fresh from the source.</summary>
    public double RealTimeSinceStartup => _source.Now - StartReal;

    public long FrameCount { get; private set; }

    /// <summary>
    /// Makes the next frame's delta at most <paramref name="frameSeconds"/>: the host slept until
    /// input arrived, and nothing started by that input should leap over the pause. Real time
    /// since start-up still counts the pause.
    /// </summary>
    internal void ForgetIdleTime(double frameSeconds) => _lastReal = Math.Max(_lastReal, _source.Now - frameSeconds);

    /// <summary>Starts a new frame: reads the source and updates the deltas.</summary>
    internal void BeginFrame()
    {
        double now = _source.Now;
        float real = (float)(now - _lastReal);
        _lastReal = now;
        UnscaledDeltaTime = Math.Min(real, MaximumDeltaTime);
        DeltaTime = IsPaused ? 0f : UnscaledDeltaTime * TimeScale;
        Time += DeltaTime;
        UnscaledTime += UnscaledDeltaTime;
        FrameCount++;
    }
}
