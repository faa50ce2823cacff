using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// A busy headless world measured against an empty one: both boot an empty scene and run warm
/// (pools and caches filled); the busy one gets its objects from <see cref="Fill"/>.
/// </summary>
[MemoryDiagnoser]
public abstract class EmptyFrameBaseline
{
    protected HeadlessHost Empty { get; private set; } = null!;
    protected HeadlessHost Busy { get; private set; } = null!;

    [GlobalSetup]
    public void Setup()
    {
        Empty = NewHost();
        Busy = NewHost();
        Fill(Busy.World);
        Busy.RunFrames(240);
        Empty.RunFrames(240);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Empty.Dispose();
        Busy.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => Empty.RunFrames(1);

    protected abstract void Fill(World world);

    private static HeadlessHost NewHost()
    {
        var res = new MemoryResourceProvider()
            .Add("Scenes/build.json", """{"scenes":["Scenes/A"]}""")
            .Add("Scenes/A.json", """{"name":"A","objects":[]}""");
        var host = HeadlessHost.Create(res);
        host.Boot();
        return host;
    }
}
