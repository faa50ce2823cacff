/*
 * Checks that the shape table builds a mesh once, shares it, and blocks only those who ask for a
 * mesh still being built. The first test holds one builder at a gate to make that moment
 * observable; the second asks for a name nobody registered.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public class MeshShapesTests
{
    private static Mesh Box()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One);
        return b.Build();
    }

    [Fact]
    public async Task A_mesh_built_ahead_is_built_once_and_holds_up_only_the_callers_of_that_mesh()
    {
        // Process-wide table: names of this test's own.
        string slow = "test.slow." + Guid.NewGuid().ToString("N"), quick = "test.quick." + Guid.NewGuid().ToString("N");
        using var gate = new ManualResetEventSlim();
        int builds = 0;
        MeshShapes.Register(slow, _ =>
        {
            Interlocked.Increment(ref builds);
            // The time limit frees the worker even if the test fails before it opens the gate.
            gate.Wait(TimeSpan.FromSeconds(30));
            return Box();
        });
        MeshShapes.Register(quick, _ => Box());

        MeshShapes.BuildAhead([slow]);
        // Waits until the builder has really started, so the steps below run during the build.
        SpinWait.SpinUntil(() => Volatile.Read(ref builds) == 1, TimeSpan.FromSeconds(30));
        // The slow mesh is being built on the worker: another shape is served meanwhile.
        await Task.Run(() => MeshShapes.Get(quick, Vector3.One)).WaitAsync(TimeSpan.FromSeconds(10));
        var waiting = Task.Run(() => MeshShapes.Get(slow, Vector3.One));
        await Task.WhenAny(waiting, Task.Delay(100));
        Assert.False(waiting.IsCompleted, "the mesh was handed out before it was built");
        gate.Set();
        var mesh = await waiting.WaitAsync(TimeSpan.FromSeconds(30));
        // A later request gets the same instance, not an equal copy.
        Assert.Same(mesh, MeshShapes.Get(slow, Vector3.One));
        Assert.Equal(1, builds);
    }

    [Fact]
    public void An_unknown_shape_fails_with_its_name_each_time_it_is_asked_for()
    {
        string name = "test.unknown." + Guid.NewGuid().ToString("N");
        // Building ahead does not throw for an unknown name; the error comes from Get, on both
        // rounds.
        MeshShapes.BuildAhead([name]);
        for (int i = 0; i < 2; i++)
            Assert.Contains(name, Assert.Throws<ArgumentException>(() => MeshShapes.Get(name, Vector3.One)).Message);
    }
}
