using Engine;
using QelFrame;

namespace TrainRun.Tests.Support;

/// <summary>Boots framework worlds for tests. Each world keeps its own services, so test classes run in parallel.</summary>
public static class TestWorlds
{
    /// <summary>A provider whose scene 0 holds one "Framework" object with the entry and the given components.</summary>
    public static MemoryResourceProvider FrameworkScene(params string[] componentTypes)
    {
        var components = string.Join(",", componentTypes.Prepend("GameEntry").Select(t => $$"""{"type":"{{t}}"}"""));
        return new MemoryResourceProvider()
            .Add("Scenes/build.json", """{"scenes":["Scenes/Launch"]}""")
            .Add("Scenes/Launch.json", $$"""{"name":"Launch","objects":[{"name":"Framework","components":[{{components}}]}]}""");
    }

    /// <summary>A booted headless host over a new world (scene 0 loaded, no frame run yet).</summary>
    public static HeadlessHost Boot(IResourceProvider resources, KeyValueStore? store = null, Func<DateTime>? localClock = null,
        Func<Clock, IAudioDevice>? audio = null, UserFolders? folders = null)
    {
        var host = HeadlessHost.Create(resources, store, seed: 1, localClock: localClock, audio: audio, folders: folders);
        host.Boot();
        return host;
    }

    /// <summary>The game's real Assets folder, copied beside the test binaries.</summary>
    public static FolderResourceProvider GameAssets() => new(Path.Combine(AppContext.BaseDirectory, "Assets"));
}
