using TrainRun.Testing;
using Xunit.Abstractions;

namespace TrainRun.Tests.Screens;

/// <summary>A stage in play with its HUD open and the clock running makes no garbage once warm.</summary>
public sealed class StageFrameAllocationTests(ITestOutputHelper output) : IDisposable
{
    private readonly ScreenPlay m_Play = new();

    public void Dispose() => m_Play.Dispose();

    [Theory]
    [InlineData(10)]
    [InlineData(1)] // its first attempt: the guide's hand follows the tile every frame
    public void Six_hundred_warm_frames_with_the_clock_running_allocate_nothing(int stage)
    {
        m_Play.Play.Enter(stage);
        Assert.True(ScreenPlay.IsOpen<BattleForm>());
        if (stage == 1) Assert.Equal(ENUM_Guide.DragNode, TrainRunGame.Instance.NoviceGuideSystem.CurrentGuide);
        var marking = TrainRunGame.Instance.MarkingSystem;
        RunKeepingClock(600);
        // The runtime may still be compiling the warm path on its first rounds (its own
        // bookkeeping lands on this thread), so the least of a few rounds is what counts.
        long least = long.MaxValue;
        for (int round = 0; round < 4 && least > 0; round++)
        {
            float before = marking.TimeLeft;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            RunKeepingClock(600);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - bytes);
            output.WriteLine($"round {round}: {least} B over 600 frames, clock {before} -> {marking.TimeLeft}");
        }
        Assert.Equal(0, least);
    }

    /// <summary>Plays frames, winding the clock back before it leaves the three stars so the stage stays in play.</summary>
    private void RunKeepingClock(int frames)
    {
        var marking = TrainRunGame.Instance.MarkingSystem;
        for (int i = 0; i < frames; i++)
        {
            marking.KeepRunning();
            m_Play.Host.RunFrames(1);
        }
    }
}
