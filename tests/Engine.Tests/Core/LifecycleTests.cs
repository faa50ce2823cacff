using Engine;

namespace Engine.Tests.Core;

public sealed class Recorder : Behaviour
{
    public static readonly List<string> Calls = [];
    public string Label = "";

    protected override void Awake() => Calls.Add(Label + ".Awake");
    protected override void OnEnable() => Calls.Add(Label + ".OnEnable");
    protected override void Start() => Calls.Add(Label + ".Start");
    protected override void Update() => Calls.Add(Label + ".Update");
    protected override void LateUpdate() => Calls.Add(Label + ".LateUpdate");
    protected override void OnDisable() => Calls.Add(Label + ".OnDisable");
    protected override void OnDestroy() => Calls.Add(Label + ".OnDestroy");
}

[Collection("static recorders")]
public class LifecycleTests
{
    [Fact]
    public void Scene_objects_run_steps_in_creation_order()
    {
        Recorder.Calls.Clear();
        var res = new MemoryResourceProvider()
            .Add("Scenes/build.json", """{"scenes":["Scenes/A"]}""")
            .Add("Scenes/A.json", """
            {"name":"A","objects":[
              {"name":"a","components":[{"type":"Engine.Tests.Core.Recorder","Label":"a"}],
               "children":[{"name":"b","components":[{"type":"Engine.Tests.Core.Recorder","Label":"b"}]}]}
            ]}
            """);
        using var host = HeadlessHost.Create(res);
        host.Boot();
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], Recorder.Calls);
        Recorder.Calls.Clear();
        host.RunFrames(1);
        Assert.Equal(["a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], Recorder.Calls);
        Recorder.Calls.Clear();
        host.Quit();
        Assert.Equal(["a.OnDisable", "a.OnDestroy", "b.OnDisable", "b.OnDestroy"], Recorder.Calls);
    }
}
