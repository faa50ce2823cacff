using System.Numerics;

namespace Engine.Tests.Tweens;

/// <summary>Starts a tween from its own update when asked, to see how the frame it was made in counts.</summary>
public sealed class TweenStarter : Behaviour
{
    public Action<World>? Next;

    protected override void Update()
    {
        var next = Next;
        Next = null;
        next?.Invoke(LiveWorld);
    }
}

/// <summary>A booted headless world with a few plain objects, a UI element and an exact frame time.</summary>
internal sealed class TweenRig : IDisposable
{
    public TweenRig(float frameDelta = 0.125f)
    {
        var res = new MemoryResourceProvider()
            .Add("Scenes/build.json", """{"scenes":["Scenes/A"]}""")
            .Add("Scenes/A.json", """
                {"name":"A","objects":[
                  {"name":"a","components":[{"type":"Engine.Tests.Tweens.TweenStarter"}]},
                  {"name":"b"},
                  {"name":"parent","position":[10,0,0],"children":[{"name":"child"}]},
                  {"name":"ui","components":[{"type":"UIRect"}]}]}
                """);
        Host = HeadlessHost.Create(res);
        Host.FrameDelta = frameDelta;
        Host.Boot();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public TweenSystem Tweens => Host.World.Tweens;

    public Transform this[string path] => World.Find(path)!.Transform;

    public void Frames(int n) => Host.RunFrames(n);

    public void Dispose() => Host.Dispose();

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    public static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) < tolerance, $"expected {expected}, got {actual}");
}
