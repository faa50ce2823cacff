/*
 * Checks how the resource component sets up its folders, loads built-in resources and loads,
 * shares and releases asset bundles. The tests act on a booted ResourceWorld, usually with the
 * small bundle set from ShipBundles, where top needs mid and base, and mid needs base. Bundle
 * loads finish on later frames, so a test starts a request, runs frames until the callback has
 * come, and then inspects m_LoadedAssetBundle, the cache shared by the loading and releasing
 * methods. The root bundle Tovrin supplies the manifest that names the dependencies, and it takes
 * a place in that cache too.
 */
using Engine;
using Engine.Tests;
using QelFrame;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.Resource;

public class ResourceComponentTests
{
    /// <summary>
    /// A PNG signature and the header chunk without its checksum or any pixels. Width 48 and height
    /// 32 stand in the second row, and the sprite test expects just these.
    /// </summary>
    private static readonly byte[] s_png =
    [
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
        0, 0, 0, 48, 0, 0, 0, 32, 8, 6, 0, 0, 0,
    ];

    [Fact]
    public void Creation_places_the_download_folder_in_the_user_data_folder_and_reads_the_list()
    {
        // The list is read during boot, so both the capture and the file must be in place first.
        // The file mixes CRLF, LF and a lone CR, has a blank line and ends without a line break,
        // and each of these must still split into clean names.
        using var log = new LogCapture();
        using var world = new ResourceWorld(beforeBoot: folder =>
        {
            Directory.CreateDirectory(folder["data/resources"]);
            File.WriteAllBytes(folder["data/resources/DowndladeAssetInfo"], [0xEF, 0xBB, 0xBF, .. "ui/hall\r\n\r\nfonts\n../../evil\rsolo"u8]);
        });
        var r = world.Resource;
        string write = world.Folder["data"] + "/resources/";

        Assert.Equal(write, r.downloadResPath_Write);
        Assert.Equal("file://" + write, r.downloadResPath_Read);
        Assert.Equal(write + "DowndladeAssetInfo", r.downdladeAssetInfoFilePath);
        Assert.Equal("file://" + Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory) + "/assets/", world.ShippedNativeResPath);
        Assert.True(Directory.Exists(write));
        Assert.Equal(["ui/hall", "fonts", "solo"], r.m_DownladedAssetInfo);
        Assert.Contains(log.Sink.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith(write + "DowndladeAssetInfo: ignored '../../evil'"));
    }

    [Theory]
    [InlineData("setting", "/custom/")]
    [InlineData("memory store", "/trainrun-{pid}/")]
    public void The_persistent_folder_can_come_from_the_setting_or_a_temporary_folder(string source, string expectedPart)
    {
        using var folder = new TempFolder();
        // The text starts with a comma because it is spliced into the component's JSON right after
        // its type.
        var setting = source == "setting" ? $$""","PersistentDataPath":"{{folder["custom"]}}" """ : "";
        var resources = TestWorlds.FrameworkScene()
            .Add("Scenes/Launch.json", $$"""{"objects":[{"name":"Framework","components":[{"type":"GameEntry"},{"type":"ResourceComponent"{{setting}}}]}]}""");
        using var host = TestWorlds.Boot(resources, source == "setting" ? KeyValueStore.Open(folder["data/prefs.json"]) : KeyValueStore.InMemory());
        host.RunFrames(1);

        var write = GameEntry.Resource.downloadResPath_Write;
        // The process id is not a constant and cannot stand in an attribute, so the case carries a
        // {pid} marker that is filled in here.
        Assert.EndsWith(expectedPart.Replace("{pid}", Environment.ProcessId.ToString()) + "resources/", write);
        Assert.True(Directory.Exists(write));
        // A store in memory has no folder of its own, so the component picks one outside the
        // test's TempFolder, and the test has to remove it.
        if (source == "memory store") Directory.Delete(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(write))!, recursive: true);
    }

    [Fact]
    public void Built_in_loads_join_path_and_name_and_give_null_for_missing_resources()
    {
        using var world = new ResourceWorld(builtIn: res => res
            .Add("Hall.json", """{"name":"bare"}""")
            .Add("Form/Hall.json", """{"name":"in folder"}""")
            .Add("Icons/star.png", s_png)
            .Add("Fonts/main.ttf", [0, 1, 0, 0])
            .Add("Data/note.txt", "note"));
        var r = world.Resource;

        // With an empty or null path the name alone is looked up; otherwise path and name are
        // joined with a slash. The middle argument has no effect on a built-in load.
        Assert.Equal("bare", r.LoadGameObject("", "ignored", "Hall")!.Name);
        Assert.Equal("bare", r.LoadGameObject(null, null, "Hall")!.Name);
        Assert.Equal("in folder", r.LoadGameObject("Form", "ignored", "Hall")!.Name);
        Assert.Null(r.LoadGameObject("Form", null, "Missing"));
        var sprite = r.LoadSprite("Icons", null, "star")!;
        Assert.Equal((48, 32), (sprite.Width, sprite.Height));
        Assert.Equal([0, 1, 0, 0], r.LoadFont("Fonts", null, "main")!.Data);
        Assert.Equal("note", r.LoadAsset<TextAsset>("Data", null, "note")!.Text);
    }

    [Fact]
    public void Asynchronous_built_in_loads_read_the_prefixed_path_on_a_later_frame()
    {
        using var log = new LogCapture();
        using var world = new ResourceWorld(builtIn: res => res
            .Add("ResAssetBundle/FormHall.json", """{"name":"async"}""")
            .Add("ResAssetBundle/Bad.json", """{"name":""")
            .Add("Form/Hall.json", """{"name":"sync"}"""));
        var r = world.Resource;
        var results = new List<string?>();

        // Path and name are joined here without a slash, so Form and Hall give
        // ResAssetBundle/FormHall. Form/Hall.json is present to show that the synchronous path is
        // not used.
        r.LoadAsset<GameObject>("Form", null, "Hall", t => results.Add(t?.Name));
        r.LoadAsset<GameObject>("Form/", null, "Missing", t => results.Add(t?.Name ?? "none"));
        r.LoadAsset<GameObject>("", null, "Bad", t => results.Add(t?.Name ?? "none"));
        // A null callback must be accepted and must not disturb the other loads.
        r.LoadAsset<GameObject>("Form", null, "Hall", null);
        // No callback may run inside the call itself, even for a resource that is missing.
        Assert.Empty(results);

        world.Host.RunFrames(1);
        Assert.Equal(["async", "none", "none"], results);
        Assert.Contains(log.Sink.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("memory:ResAssetBundle/Bad.json"));
    }

    [Fact]
    public void A_bundle_arrives_after_its_dependencies_with_the_manifest_kept_and_the_root_released()
    {
        using var world = new ResourceWorld().ShipBundles();
        var r = world.Resource;
        AssetBundle? top = null;
        string[]? cachedOnArrival = null;

        r.LoadAssetBundle("top", b =>
        {
            top = b;
            // The keys are copied inside the callback, because the test is about what was cached
            // at that moment and not after later frames.
            cachedOnArrival = [.. r.m_LoadedAssetBundle.Keys];
        });
        world.RunUntil(() => top is not null);

        Assert.Equal(["Tovrin", "base", "mid", "top"], cachedOnArrival!.Order(StringComparer.Ordinal));
        Assert.Equal(["mid", "base"], r.MainManifest!.GetAllDependencies("top"));
        // The root's content is released once the manifest has been read, but its name stays in
        // the cache.
        Assert.True(r.m_LoadedAssetBundle["Tovrin"].IsUnloaded);
        Assert.Equal(world.Package + "top", top!.Source);
        var tree = top.LoadAsset<GameObject>("Tile/tree")!;
        // The tree in top takes its material from Materials/Bark in base, so the right colour
        // shows that the dependency was really linked.
        Assert.Equal(new Color(0x80 / 255f, 0x40 / 255f, 0x20 / 255f, 1f), tree.GetComponent<MeshRenderer>()!.Material!.Color);
    }

    [Fact]
    public void Bundles_on_the_downloaded_list_are_read_from_the_download_folder()
    {
        using var world = new ResourceWorld().ShipBundles();
        new TestZip().File("Data/solo.txt", "downloaded").WriteTo(world.Downloads + "solo");
        // The file is written directly and not through Unzip, so its name has to be listed by
        // hand. The list sends solo to the download folder, while the unlisted base still comes
        // from the package.
        world.Resource.m_DownladedAssetInfo.Add("solo");

        world.Load("solo", "base");

        var solo = world.Resource.m_LoadedAssetBundle["solo"];
        Assert.Equal(world.Downloads + "solo", solo.Source);
        Assert.Equal("downloaded", solo.LoadAsset<TextAsset>("Data/solo")!.Text);
        Assert.Equal(world.Package + "base", world.Resource.m_LoadedAssetBundle["base"].Source);
    }

    [Fact]
    public void Overlapping_requests_share_the_first_bundle_and_a_cached_name_is_not_requested_again()
    {
        using var log = new LogCapture();
        using var world = new ResourceWorld().ShipBundles();
        var r = world.Resource;
        var arrived = new List<AssetBundle?>();
        var manifests = new List<AssetBundleManifest?>();

        // All four requests are made before any frame runs, so each pair overlaps. Both callers
        // get the same object, and the log shows one load for each bundle.
        r.LoadAssetAsync("solo", arrived.Add);
        r.LoadAssetAsync("solo", arrived.Add);
        r.LoadAssetBundleManifest(manifests.Add);
        r.LoadAssetBundleManifest(manifests.Add);
        world.RunUntil(() => arrived.Count == 2 && manifests.Count == 2);

        Assert.Same(arrived[0], arrived[1]);
        Assert.Same(manifests[0], manifests[1]);
        Assert.Same(r.MainManifest, manifests[0]);
        Assert.Equal(1, log.Sink.Lines.Count(l => l.Level == LogLevel.Info && l.Message == "solo已加载"));
        Assert.Equal(1, log.Sink.Lines.Count(l => l.Level == LogLevel.Info && l.Message == "Tovrin已加载"));

        // For a name already in the cache LoadAssetAsync never calls back, so a caller that waits
        // for an answer must look in the cache first.
        r.LoadAssetAsync("solo", arrived.Add);
        world.Host.RunFrames(5);
        Assert.Equal(2, arrived.Count);
    }

    /// <summary>
    /// A report gives the number of names still behind the one just loaded, and cached names are
    /// passed over silently. For top, base, mid the load of top brings in the other two: it reports
    /// 2, then the queue runs out and reports 0. With mid cached, solo reports 2, mid is skipped
    /// and top reports 0. An empty or fully cached queue reports a single 0.
    /// </summary>
    [Theory]
    [InlineData(new string[0], new string[0], new[] { 0 })]
    [InlineData(new string[0], new[] { "solo" }, new[] { 0 })]
    [InlineData(new[] { "solo", "base" }, new[] { "solo", "base" }, new[] { 0 })]
    [InlineData(new string[0], new[] { "solo", "top" }, new[] { 1, 0 })]
    [InlineData(new string[0], new[] { "top", "base", "mid" }, new[] { 2, 0 })]
    [InlineData(new[] { "mid" }, new[] { "solo", "mid", "top" }, new[] { 2, 0 })]
    public void A_queue_loads_one_name_at_a_time_and_counts_down_what_is_left(string[] cached, string[] queue, int[] expected)
    {
        using var world = new ResourceWorld().ShipBundles();
        var r = world.Resource;
        if (cached.Length > 0) world.Load(cached);
        var reports = new List<int>();

        r.LoadQueue(queue, reports.Add);
        // Runs a fixed number of frames instead of stopping at the first 0, so that a surplus
        // report would be seen.
        world.Host.RunFrames(20);

        Assert.Equal(expected, reports);
        Assert.All(queue, name => Assert.True(r.m_LoadedAssetBundle.ContainsKey(name), name));
    }

    [Fact]
    public void A_queue_without_a_listener_still_loads_every_name()
    {
        using var world = new ResourceWorld().ShipBundles();
        world.Resource.LoadQueue(["solo", "top"], null);
        world.Host.RunFrames(20);
        Assert.Equal(["Tovrin", "base", "mid", "solo", "top"], world.Resource.m_LoadedAssetBundle.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Releasing_keeps_the_held_names_until_the_cache_is_cleared()
    {
        using var world = new ResourceWorld().ShipBundles();
        var r = world.Resource;
        world.Load("solo", "top");
        // A copy, because releasing removes entries from the live cache and the test still needs
        // the bundles to ask whether they were unloaded.
        var cache = new Dictionary<string, AssetBundle>(r.m_LoadedAssetBundle);

        // Holding solo twice and removing it once leaves it held, so holds are counted by
        // occurrence. The empty array and the name that is not loaded are accepted without effect.
        r.AddHoldAssetBundName(["solo", "solo", "base"]);
        r.AddHoldAssetBundName([]);
        r.RemoveHoldAssetBundName(["solo"]);
        r.UnloadAssetBundle("not-loaded");
        r.UnloadUnusedAssetBundle();

        Assert.Equal(["base", "solo"], r.m_LoadedAssetBundle.Keys.Order(StringComparer.Ordinal));
        Assert.True(cache["top"].IsUnloaded && cache["mid"].IsUnloaded);
        Assert.False(cache["solo"].IsUnloaded || cache["base"].IsUnloaded);

        // A hold protects only against UnloadUnusedAssetBundle; unloading by name releases base
        // although it is still held.
        r.UnloadAssetBundle("base");
        Assert.Equal(["solo"], r.m_LoadedAssetBundle.Keys);
        Assert.True(cache["base"].IsUnloaded);

        r.ClearAssetBundle();
        Assert.Empty(r.m_LoadedAssetBundle);
        Assert.True(cache["solo"].IsUnloaded);
        // Clearing the cache leaves the hold list as it was, and only ClearHoldAssetBundName
        // empties it.
        Assert.Equal(["solo", "base"], r.m_NeedHoldAssetBundleList);
        r.ClearHoldAssetBundName();
        Assert.Empty(r.m_NeedHoldAssetBundleList);
    }

    /// <summary>
    /// The ways to damage the shipped set: the first two spoil solo itself, the other three the
    /// root bundle that every load depends on for its manifest.
    /// </summary>
    public enum Broken { MissingBundle, NotAZip, MissingRoot, RootWithoutManifest, MalformedManifest }

    [Theory]
    [InlineData(Broken.MissingBundle, "solo: the asset bundle does not exist")]
    [InlineData(Broken.NotAZip, "solo: not a readable asset bundle")]
    [InlineData(Broken.MissingRoot, "Tovrin: the asset bundle does not exist")]
    [InlineData(Broken.RootWithoutManifest, "Tovrin: the root bundle holds no \"AssetBundleManifest.json\"")]
    [InlineData(Broken.MalformedManifest, "Tovrin!AssetBundleManifest.json: $.bundles[0].dependencies[0]: 'ghost' is not a bundle")]
    public void A_bad_bundle_or_manifest_is_reported_by_file_answers_null_and_is_read_again_later(Broken broken, string error)
    {
        using var log = new LogCapture();
        using var world = new ResourceWorld().ShipBundles();
        var r = world.Resource;
        // Keeps the intact bytes of whichever file is about to be damaged, so it can be restored
        // for the second request.
        var good = File.ReadAllBytes(world.Package + (broken is Broken.MissingBundle or Broken.NotAZip ? "solo" : "Tovrin"));
        switch (broken)
        {
            case Broken.MissingBundle: File.Delete(world.Package + "solo"); break;
            case Broken.NotAZip: File.WriteAllText(world.Package + "solo", "not a zip"); break;
            case Broken.MissingRoot: File.Delete(world.Package + "Tovrin"); break;
            case Broken.RootWithoutManifest: new TestZip().File("Data/other.txt", "x").WriteTo(world.Package + "Tovrin"); break;
            case Broken.MalformedManifest:
                new TestZip().File("AssetBundleManifest.json", """{"bundles":[{"name":"solo","dependencies":["ghost"]}]}""").WriteTo(world.Package + "Tovrin");
                break;
        }
        var answers = new List<AssetBundle?>();

        r.LoadAssetBundle("solo", answers.Add);
        world.RunUntil(() => answers.Count == 1);

        Assert.Null(answers[0]);
        Assert.Contains(log.Sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(world.Package + error));
        Assert.False(r.m_LoadedAssetBundle.ContainsKey("solo"));
        // When only solo is bad, the manifest was already read and is kept; when the root is bad,
        // there is none.
        Assert.Equal(broken is Broken.MissingBundle or Broken.NotAZip, r.MainManifest is not null);

        File.WriteAllBytes(world.Package + (broken is Broken.MissingBundle or Broken.NotAZip ? "solo" : "Tovrin"), good);
        // The failed load left nothing in the cache, so the same name is read from disk again and
        // now succeeds in the same world.
        r.LoadAssetBundle("solo", answers.Add);
        world.RunUntil(() => answers.Count == 2);
        Assert.Equal("shipped", answers[1]!.LoadAsset<TextAsset>("Data/solo")!.Text);
    }
}
