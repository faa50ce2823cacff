/*
 * Checks the class object pool and the pooled Variable<T> inside a headless game that the tests
 * advance by running frames. The constructor boots a new host and runs one frame before each test,
 * and Dispose ends it; the tests then reach the pool through the static GameEntry.Pool. The local
 * clock is fixed at noon so that the trim line in the log can be compared exactly.
 */
using Engine;
using QelFrame;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.Pools;

public sealed class PoolComponentTests : IDisposable
{
    private static readonly DateTime s_Noon = new(2024, 5, 6, 12, 0, 0);
    private readonly HeadlessHost m_Host;

    public PoolComponentTests()
    {
        m_Host = TestWorlds.Boot(TestWorlds.FrameworkScene("PoolComponent"), localClock: static () => s_Noon);
        m_Host.RunFrames(1);
    }

    public void Dispose()
    {
        m_Host.Dispose();
    }

    [Fact]
    public void Every_thirty_seconds_of_game_time_only_string_maps_are_trimmed_to_three()
    {
        var maps = TakeAndReturn<Dictionary<string, object>>(5);
        var lists = TakeAndReturn<List<int>>(5);
        m_Host.FrameDelta = 0.25f;
        using var log = new LogCapture();
        string trimLine = "释放类对象池" + s_Noon;

        m_Host.RunUntil(() => m_Host.World.Clock.Time >= 29.5, 200);
        Assert.Empty(log.Sink.Lines);
        // Quarter-second steps leave the clock below 29.75 here, so four more frames take it past
        // 30.
        m_Host.RunFrames(4);
        Assert.Equal([(LogLevel.Info, trimLine)], log.Sink.Lines);

        // Three of the five maps survive, and the pool hands out the oldest first, so the two
        // returned first are gone.
        foreach (var m in maps[2..]) Assert.Same(m, GameEntry.Pool.DequeueClassObject<Dictionary<string, object>>());
        foreach (var l in lists) Assert.Same(l, GameEntry.Pool.DequeueClassObject<List<int>>());

        // Game time, not real time: a paused application does not bring the next trim closer.
        m_Host.Pause(true);
        m_Host.RunFrames(200);
        m_Host.Pause(false);
        m_Host.RunUntil(() => m_Host.World.Clock.Time >= 59.7, 200);
        Assert.Single(log.Sink.Lines);
        m_Host.RunFrames(2);
        Assert.Equal(2, log.Sink.Lines.Count);
    }

    [Fact]
    public void A_variable_returns_to_the_pool_when_its_last_reference_is_released()
    {
        var v = Variable<int>.Alloc(7);
        Assert.Equal((7, (byte)1, typeof(int)), ((int)v, v.ReferenceCount, v.Type));
        v.Retain();
        v.Release();
        Assert.NotSame(v, Variable<int>.Alloc());

        v.Release();
        var recycled = Variable<int>.Alloc();
        Assert.Same(v, recycled);
        Assert.Equal((0, (byte)1), (recycled.Value, recycled.ReferenceCount));
    }

    [Fact]
    public void Releasing_a_variable_with_no_reference_is_reported_and_changes_nothing()
    {
        var v = Variable<string>.Alloc("x");
        v.Release();
        using var log = new LogCapture();
        // Pooling v a second time would give it to two callers, which the two allocations below
        // rule out.
        v.Release();
        Assert.Equal([(LogLevel.Error, $"{v} 重复释放, 请检查")], log.Sink.Lines);
        Assert.Equal((byte)0, v.ReferenceCount);
        Assert.Same(v, Variable<string>.Alloc());
        Assert.NotSame(v, Variable<string>.Alloc());
    }

    private static T[] TakeAndReturn<T>(int count) where T : class, new()
    {
        var taken = new T[count];
        // All objects are taken before any goes back; returning each at once would hand out the
        // same one again.
        for (int i = 0; i < count; i++) taken[i] = GameEntry.Pool.DequeueClassObject<T>();
        foreach (var t in taken) GameEntry.Pool.EnqueueClassObject(t);
        return taken;
    }
}
