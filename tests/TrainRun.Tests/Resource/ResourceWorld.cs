using Engine;
using Engine.Tests;
using QelFrame;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.Resource;

/// <summary>
/// A booted world with the resource component, whose user data folder (the store's folder) and
/// bundle package folder live in a fresh temporary folder.
/// </summary>
internal sealed class ResourceWorld : IDisposable
{
    public const string Manifest = """
        {"bundles":[
          {"name":"base"},
          {"name":"mid","dependencies":["base"]},
          {"name":"top","dependencies":["mid","base"]},
          {"name":"solo"}]}
        """;

    public ResourceWorld(Action<TempFolder>? beforeBoot = null, Action<MemoryResourceProvider>? builtIn = null)
    {
        beforeBoot?.Invoke(Folder);
        var resources = TestWorlds.FrameworkScene("ResourceComponent");
        builtIn?.Invoke(resources);
        Host = TestWorlds.Boot(resources, KeyValueStore.Open(Folder["data/prefs.json"]));
        Host.RunFrames(1);
        ShippedNativeResPath = Resource.NativeResPath;
        Resource.NativeResPath = AssetBundleSet.FileScheme + Package;
    }

    public TempFolder Folder { get; } = new();
    public HeadlessHost Host { get; }
    public ResourceComponent Resource => GameEntry.Resource;

    /// <summary>What the component chose as the package prefix before the test pointed it at <see cref="Package"/>.</summary>
    public string ShippedNativeResPath { get; }

    /// <summary>The folder of the shipped bundles, ending with a separator.</summary>
    public string Package => Folder["package"] + "/";

    public string Downloads => Resource.downloadResPath_Write;

    /// <summary>Ships the root bundle and four bundles: top needs mid and base, mid needs base, solo needs nothing.</summary>
    public ResourceWorld ShipBundles()
    {
        new TestZip().File("AssetBundleManifest.json", Manifest).WriteTo(Package + "Tovrin");
        new TestZip().File("Materials/Bark.json", """{"color":"#804020"}""").WriteTo(Package + "base");
        new TestZip().File("Data/mid.txt", "mid").WriteTo(Package + "mid");
        new TestZip().File("Tile/tree.json", """{"name":"tree","components":[{"type":"MeshRenderer","Materials":["Materials/Bark"]}]}""")
            .WriteTo(Package + "top");
        new TestZip().File("Data/solo.txt", "shipped").WriteTo(Package + "solo");
        return this;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails the test if it never does.</summary>
    public void RunUntil(Func<bool> done) => Assert.True(Host.RunUntil(done, 20), "the load did not finish");

    /// <summary>Loads the bundles through the queue and waits for them.</summary>
    public void Load(params string[] names)
    {
        bool finished = false;
        Resource.LoadQueue(names, left => finished |= left == 0);
        RunUntil(() => finished);
    }

    public void Dispose()
    {
        Host.Dispose();
        Folder.Dispose();
    }
}
