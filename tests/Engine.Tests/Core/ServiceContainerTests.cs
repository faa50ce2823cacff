/*
 * Checks the per-type service container alone and inside a world. The first two tests drive a bare
 * container through lookup, creation, replacement and removal, then measure what lookups allocate.
 * The last goes through a headless host, because quitting the world is what disposes the services;
 * its helpers append their names to a shared list, which records the order of disposal.
 */
namespace Engine.Tests.Core;

public class ServiceContainerTests
{
    private class Disposable(string name, List<string> order) : IDisposable
    {
        public void Dispose() => order.Add(name);
    }

    /// <summary>
    /// A separate type gives the second disposable its own slot; another Disposable would replace
    /// the first.
    /// </summary>
    private sealed class Other(string name, List<string> order) : Disposable(name, order);

    private sealed class Counter
    {
        public int Count;
    }

    [Fact]
    public void Services_are_one_per_type_and_a_missing_one_is_named()
    {
        var services = new ServiceContainer();
        var e = Assert.Throws<InvalidOperationException>(() => services.Get<Counter>());
        Assert.Contains(typeof(Counter).FullName!, e.Message);
        Assert.False(services.TryGet<Counter>(out _));
        Assert.Null(services.Find<Counter>());

        var made = services.GetOrCreate<Counter>();
        Assert.Same(made, services.GetOrCreate<Counter>());
        Assert.Same(made, services.Get<Counter>());
        var replacement = new Counter();
        services.Set(replacement);
        Assert.True(services.TryGet<Counter>(out var found));
        Assert.Same(replacement, found);
        Assert.True(services.Remove<Counter>());
        Assert.False(services.Remove<Counter>());
        Assert.Null(services.Find<Counter>());
    }

    [Fact]
    public void A_lookup_allocates_nothing()
    {
        var services = new ServiceContainer();
        services.Set(new Counter());
        services.GetOrCreate<List<int>>();
        _ = services.Find<string>();
        // The calls above have already created the list and run the lookups once, so first-use
        // costs stay out of the count. The counter covers the current thread only, so parallel
        // tests don't disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            services.Get<Counter>().Count++;
            services.GetOrCreate<List<int>>();
            services.TryGet<Counter>(out _);
            _ = services.Find<string>();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_world_that_quits_disposes_its_disposable_services_once_the_newest_first_and_forgets_them()
    {
        var order = new List<string>();
        using var host = HeadlessHost.Create(new MemoryResourceProvider());
        var services = host.World.Services;
        // One object may serve under two types; it is still disposed once.
        var older = new Disposable("older", order);
        services.Set(older);
        services.Set<object>(older);
        services.Set(new Other("newer", order));
        var dropped = new Disposable("dropped", order);
        services.Set<IDisposable>(dropped);
        Assert.True(services.Remove<IDisposable>());

        host.Quit();

        // "dropped" is absent because removing a service hands it back undisposed, and "older"
        // appears once despite its two registrations.
        Assert.Equal(["newer", "older"], order);
        Assert.Null(services.Find<Disposable>());
        Assert.Null(services.Find<object>());
    }
}
