using BenchmarkDotNet.Attributes;
using QelFrame;

namespace Benchmarks;

/// <summary>A warm round trip through the class-object pool; it should allocate nothing.</summary>
[MemoryDiagnoser]
public class ClassObjectPoolBenchmarks
{
    private sealed class Item;

    private readonly ClassObjectPool m_Pool = new(static () => default);

    [GlobalSetup]
    public void Warm()
    {
        // The first take creates the type's queue and the object; after that one object goes round.
        m_Pool.Enqueue(m_Pool.Dequeue<Item>());
        m_Pool.Enqueue(m_Pool.Dequeue<TimeAction>());
    }

    [Benchmark(Baseline = true)]
    public object DequeueEnqueue()
    {
        var item = m_Pool.Dequeue<Item>();
        m_Pool.Enqueue(item);
        return item;
    }

    [Benchmark]
    public object DequeueEnqueueTimeAction()
    {
        var timer = m_Pool.Dequeue<TimeAction>();
        m_Pool.Enqueue(timer);
        return timer;
    }
}
