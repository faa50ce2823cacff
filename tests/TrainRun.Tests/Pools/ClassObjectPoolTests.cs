/*
 * Checks the pool of plain class objects: each type has its own queue, the oldest returned object
 * is handed out first, and a new one is made when none waits. Tests tell objects apart by
 * reference, since the pool must too. The test framework builds this class anew for each test, so
 * m_Pool starts empty.
 */
using Engine;
using QelFrame;

namespace TrainRun.Tests.Pools;

public class ClassObjectPoolTests
{
    private sealed class Widget;

    private sealed class Gadget;

    private sealed record Point
    {
        public int X { get; init; }
    }

    /// <summary>
    /// A fixed clock makes the time in ClearPool's log line predictable.
    /// </summary>
    private readonly ClassObjectPool m_Pool = new(static () => new DateTime(2024, 5, 6, 7, 8, 9));

    [Fact]
    public void Returned_objects_come_back_oldest_first_and_then_new_ones_are_made()
    {
        var a = m_Pool.Dequeue<Widget>();
        var b = m_Pool.Dequeue<Widget>();
        Assert.NotSame(a, b);
        m_Pool.Enqueue(a);
        m_Pool.Enqueue(b);
        Assert.Same(a, m_Pool.Dequeue<Widget>());
        Assert.Same(b, m_Pool.Dequeue<Widget>());
        var fresh = m_Pool.Dequeue<Widget>();
        Assert.NotSame(a, fresh);
        Assert.NotSame(b, fresh);
    }

    [Fact]
    public void An_object_of_a_type_never_taken_from_the_pool_is_reported_and_dropped()
    {
        using var log = new LogCapture();
        var stray = new Widget();
        m_Pool.Enqueue(stray);
        Assert.True(log.Sink.Contains(LogLevel.Error, "回池的类对象，不是从池中创建的，请检查，回池对象：Widget"));
        Assert.NotSame(stray, m_Pool.Dequeue<Widget>());
    }

    [Fact]
    public void The_same_object_is_queued_once_but_equal_objects_are_each_kept()
    {
        var p = m_Pool.Dequeue<Point>();
        using var log = new LogCapture();
        m_Pool.Enqueue(p);
        m_Pool.Enqueue(p);
        Assert.Equal([(LogLevel.Error, $"回池失败，{p} 重复入池")], log.Sink.Lines);

        // A value-equal record is another object and must not count as a repeat.
        var twin = new Point { X = p.X };
        log.Sink.Clear();
        // The twin was made with new, yet it is accepted: Point was taken from the pool above, and
        // that is checked by type, not by object.
        m_Pool.Enqueue(twin);
        Assert.Empty(log.Sink.Lines);
        Assert.Same(p, m_Pool.Dequeue<Point>());
        Assert.Same(twin, m_Pool.Dequeue<Point>());
        Assert.NotSame(twin, m_Pool.Dequeue<Point>());
    }

    [Fact]
    public void Trimming_keeps_the_newest_objects_up_to_the_reside_count_and_leaves_other_types_whole()
    {
        m_Pool.SetResideCount<Widget>(3);
        var widgets = TakeAndReturn<Widget>(5);
        var gadgets = TakeAndReturn<Gadget>(5);
        using var log = new LogCapture();

        m_Pool.ClearPool();

        Assert.Equal([(LogLevel.Info, "释放类对象池" + new DateTime(2024, 5, 6, 7, 8, 9))], log.Sink.Lines);
        // Five were returned and three may stay, so indexes 0 and 1 are dropped and 2 to 4 come
        // back in order; the fourth take is new. Gadget has no count set and keeps all five.
        foreach (var w in widgets[2..]) Assert.Same(w, m_Pool.Dequeue<Widget>());
        var fresh = m_Pool.Dequeue<Widget>();
        Assert.DoesNotContain(widgets, w => ReferenceEquals(w, fresh));
        foreach (var g in gadgets) Assert.Same(g, m_Pool.Dequeue<Gadget>());
    }

    private T[] TakeAndReturn<T>(int count) where T : class, new()
    {
        var taken = new T[count];
        // Takes all before returning any, or one object would be handed out again and again.
        for (int i = 0; i < count; i++) taken[i] = m_Pool.Dequeue<T>();
        foreach (var t in taken) m_Pool.Enqueue(t);
        return taken;
    }
}
