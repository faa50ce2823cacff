namespace Engine.Tests.Timing;

public class ClockTests
{
    [Theory]
    [InlineData(10.0, 1 / 60.0)]   // a long sleep counts as one frame
    [InlineData(0.005, 0.005)]     // a wake sooner than a frame keeps its own delta
    public void Forgetting_idle_time_shortens_only_the_next_delta(double slept, double expectedDelta)
    {
        var source = new ManualTimeSource();
        var clock = new Clock(source);
        source.Advance(1 / 60.0);
        clock.BeginFrame();

        source.Advance(slept);
        clock.ForgetIdleTime(1 / 60.0);
        clock.BeginFrame();

        Assert.Equal(expectedDelta, clock.UnscaledDeltaTime, 5);
        Assert.Equal(1 / 60.0 + slept, clock.RealTimeSinceStartup, 5);
    }
}
