/*
 * Tests booting a host on a worker thread, using a minimal host that exposes the protected start
 * call and polls no input. BeginBoot starts the work and Boot then waits for it, passing on its
 * result or its error.
 */
namespace Engine.Tests.Hosting;

/// <summary>Counts its wake-ups.</summary>
public sealed class WakeCounter : Behaviour
{
    /// <summary>
    /// Scene documents name this type in full, so renaming it breaks the test scene.
    /// </summary>
    public int Awakes { get; private set; }

    protected override void Awake() => Awakes++;
}

/// <summary>A host that boots on a worker, as the window does while it opens.</summary>
internal sealed class WorkerBootHost(World world) : Host(world)
{
    public void BeginBoot() => BeginBootOnWorker();
    protected override bool PollInput() => false;
}

public class WorkerBootTests
{
    private static WorkerBootHost Host(MemoryResourceProvider res) =>
        new(new World(new WorldOptions { Resources = res, Store = KeyValueStore.InMemory(), TimeSource = new ManualTimeSource() }));

    [Fact]
    public void A_boot_begun_on_a_worker_wakes_scene_0_once_and_boot_waits_for_it()
    {
        var res = new MemoryResourceProvider()
            .Add("Scenes/build.json", """{"scenes":["Scenes/A"]}""")
            .Add("Scenes/A.json", """{"name":"A","objects":[{"name":"a","components":[{"type":"Engine.Tests.Hosting.WakeCounter"}]}]}""");
        using var host = Host(res);
        host.BeginBoot();
        host.Boot();
        // A repeated call must do nothing; waking the scene again would bring the count to 2.
        host.Boot();

        var counter = host.World.Find("a")!.GetComponent<WakeCounter>()!;
        Assert.Equal(1, counter.Awakes);
        host.RunFrame();
        Assert.Equal(1, host.FramesRun);
    }

    [Fact]
    public void A_worker_boot_that_fails_throws_its_own_error_from_boot()
    {
        using var host = Host(new MemoryResourceProvider());
        host.BeginBoot();
        // Assert.Throws wants this exact type, so an AggregateException wrapped around the
        // worker's error would fail.
        var e = Assert.Throws<DocumentException>(host.Boot);
        Assert.Contains("Scenes/build", e.Message);
    }
}
