/*
 * Checks how asset bundles are read, looked up, unloaded and refused. Manifest tests parse JSON
 * straight into an AssetBundleManifest; archive tests build zips with TestZip or HostileZip and
 * either hand the bytes to AssetBundle.FromArchive or write them to a temporary folder and load
 * them through an AssetBundleSet. The set tracks the loaded bundles, which lets an asset in one
 * bundle use a material from another. Bad input surfaces as a DocumentException whose message
 * starts with the file, except in a URL request, which reports it through its Error property.
 */
using System.Collections;
using System.Text.Json;

namespace Engine.Tests.Bundles;

public class AssetBundleTests
{
    /// <summary>
    /// The material is named by a path without an extension and is not in the bundle that holds
    /// this tree, so loading the tree also exercises the lookup across bundles.
    /// </summary>
    private const string Tree = """{"name":"tree","components":[{"type":"MeshRenderer","Materials":["Materials/Bark"]}]}""";

    /// <summary>
    /// The JSON document is disposed on return, and its elements throw after that, so Read must
    /// take everything the manifest needs before it returns.
    /// </summary>
    private static AssetBundleManifest Manifest(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return AssetBundleManifest.Read("root.bundle", doc.RootElement);
    }

    [Fact]
    public void Manifest_lists_bundles_in_order_with_their_transitive_dependencies()
    {
        // A bundle has to list its indirect dependencies itself: ui/hall names base although
        // ui/common already needs it. Dependencies come back in the order written, and a name that
        // is not listed gives an empty result instead of an exception.
        var m = Manifest("""
            {"bundles":[{"name":"base"},{"name":"ui/common","dependencies":["base"]},
                        {"name":"ui/hall","dependencies":["ui/common","base"]}]}
            """);
        Assert.Equal(["base", "ui/common", "ui/hall"], m.GetAllAssetBundles());
        Assert.Equal(["ui/common", "base"], m.GetAllDependencies("ui/hall"));
        Assert.Empty(m.GetAllDependencies("base"));
        Assert.Empty(m.GetAllDependencies("not/listed"));
    }

    /// <summary>
    /// Each expected text pairs a JSON path with the broken rule. In the two-bundle loop, a lists b
    /// and b lists a, which is reported as a depending on itself and not as a missing entry. In the
    /// three-bundle case there is no loop, but a lists b without the c that b needs.
    /// </summary>
    [Theory]
    [InlineData("""[]""", "$: a manifest must be an object")]
    [InlineData("""{"bundles":[{"dependencies":[]}]}""", "$.bundles[0]: a bundle needs a \"name\"")]
    [InlineData("""{"bundles":[{"name":"a"},{"name":"a"}]}""", "$.bundles[1].name: 'a' is listed twice")]
    [InlineData("""{"bundles":[{"name":"../a"}]}""", "$.bundles[0].name: '../a' is not a relative path")]
    [InlineData("""{"bundles":[{"name":"a","dependencies":["b"]}]}""", "$.bundles[0].dependencies[0]: 'b' is not a bundle")]
    [InlineData("""{"bundles":[{"name":"a","dependencies":["a"]}]}""", "'a' depends on itself")]
    [InlineData("""{"bundles":[{"name":"a","dependencies":["b"]},{"name":"b","dependencies":["a"]}]}""", "'a' depends on itself")]
    [InlineData("""{"bundles":[{"name":"a","dependencies":["b"]},{"name":"b","dependencies":["c"]},{"name":"c"}]}""",
        "$.bundles[0].dependencies[0]: 'b' needs 'c', which 'a' must list too")]
    [InlineData("""{"bundles":[{"name":"a","depends":[]}]}""", "$.bundles[0].depends: unknown bundle property")]
    public void Malformed_manifests_are_reported_with_the_file_and_the_place(string json, string expected)
    {
        var e = Assert.Throws<DocumentException>(() => Manifest(json));
        Assert.StartsWith("root.bundle: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_bundle_reads_its_manifest_asset()
    {
        var bytes = new TestZip().File("AssetBundleManifest.json", """{"bundles":[{"name":"a"}]}""").Build();
        var manifest = AssetBundle.FromArchive("Tovrin", "/pkg/Tovrin", bytes).LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        Assert.Equal(["a"], manifest!.GetAllAssetBundles());
    }

    /// <summary>
    /// Each row holds a label, the archive bytes and a part of the expected message. The path
    /// prefix is left out of the rows because the theory checks it once for all of them.
    /// </summary>
    public static TheoryData<string, byte[], string> MalformedBundles()
    {
        // Random bytes do not compress, so the flipped byte reaches the data and only the checksum tells.
        var noise = new byte[4000];
        // The fixed seed gives the same bytes on each run, so the damage below always hits the
        // same spot.
        new Random(7).NextBytes(noise);
        var damaged = new TestZip().File("Data/noise.bin", noise).Build();
        // The local header takes 30 bytes plus the 14-byte name and any extra fields, so offset
        // 200 lies inside the 4000 bytes of data. XOR with a non-zero value is certain to change
        // the byte.
        damaged[200] ^= 0x5A;
        return new()
        {
            { "empty file", [], "the file is empty" },
            { "not a zip", "just text"u8.ToArray(), "not a readable asset bundle" },
            { "damaged data", damaged, "Entry 'Data/noise.bin' is damaged (checksum mismatch)" },
            { "climbing name", new TestZip().File("../evil.json", "{}").Build(), "entry '../evil.json' is not a relative path" },
            { "rooted name", new TestZip().File("/etc/evil.json", "{}").Build(), "entry '/etc/evil.json' is not a relative path" },
            { "backslashes", new TestZip().File(@"Tile\a.json", "{}").Build(), @"entry 'Tile\a.json' is not a relative path" },
            { "symbolic link", new TestZip().Link("Tile/a.json", "/etc/passwd").Build(), "entry 'Tile/a.json' is a symbolic link" },
            { "encrypted", new TestZip().Password("pw").File("Tile/a.json", "{}").Build(), "entry 'Tile/a.json' is encrypted" },
        };
    }

    /// <summary>
    /// FromArchive itself has to throw, before any asset is asked for. The first parameter only
    /// labels the case in the test results.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedBundles))]
    public void Malformed_bundles_fail_when_read_naming_the_file(string _, byte[] archive, string expected)
    {
        var e = Assert.Throws<DocumentException>(() => AssetBundle.FromArchive("b", "/pkg/b", archive));
        Assert.StartsWith("/pkg/b: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Assets_resolve_in_the_bundle_then_the_other_loaded_bundles_then_the_built_in_resources()
    {
        using var folder = new TempFolder();
        // Data/note exists in both bundles and in the built-in resources with a different text in
        // each, so the text that comes back tells which place answered.
        new TestZip().Folder("Tile").File("Tile/tree.json", Tree).File("Data/note.txt", "from trees").WriteTo(folder["trees"]);
        new TestZip().File("Materials/Bark.json", """{"color":"#804020"}""").File("Data/note.txt", "from materials").WriteTo(folder["materials"]);
        var builtIn = new MemoryResourceProvider().Add("Data/only_builtin.txt", "built in").Add("Data/note.txt", "built in");
        var set = new AssetBundleSet(builtIn);

        var materials = set.LoadFromFile(folder["materials"], "materials");
        var trees = set.LoadFromFile(folder["trees"], "trees");

        var tree = trees.LoadAsset<GameObject>("Tile/tree")!;
        // Only the materials bundle holds Bark, so this colour proves that the search went past
        // the tree's own bundle. The six-digit colour gives 128/255, 64/255 and 32/255, and alpha
        // falls to 1 when it is not written.
        Assert.Equal(new Color(0x80 / 255f, 0x40 / 255f, 0x20 / 255f, 1f), tree.GetComponent<MeshRenderer>()!.Material!.Color);
        Assert.Equal("from trees", trees.LoadAsset<TextAsset>("Data/note")!.Text);
        Assert.Equal("built in", trees.LoadAsset<TextAsset>("Data/only_builtin")!.Text);
        Assert.Null(trees.LoadAsset<TextAsset>("Data/nowhere"));
        // The Tile/ folder entry is in the archive but is not listed as a file; the rest keep
        // their archive order.
        Assert.Equal(["Tile/tree.json", "Data/note.txt"], trees.FileNames);
        Assert.Equal([materials, trees], set.Loaded);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unloading_leaves_or_destroys_the_taken_templates_and_stops_loading(bool unloadAll)
    {
        var set = new AssetBundleSet();
        using var folder = new TempFolder();
        new TestZip().File("Tile/tree.json", """{"name":"tree","children":[{"name":"leaf"}]}""").WriteTo(folder["trees"]);
        var bundle = set.LoadFromFile(folder["trees"], "trees");
        var tree = bundle.LoadAsset<GameObject>("Tile/tree")!;

        // The second call must change nothing, so callers may unload a bundle twice.
        bundle.Unload(unloadAll);
        bundle.Unload(unloadAll);

        Assert.True(bundle.IsUnloaded);
        Assert.Empty(set.Loaded);
        Assert.Null(bundle.LoadAsset<GameObject>("Tile/tree"));
        Assert.Equal(!unloadAll, EngineObject.IsAlive(tree));
        // With unloadAll the tree is already destroyed here, yet its transform must still lead to
        // the child, so that the child's own destruction can be checked.
        Assert.Equal(!unloadAll, EngineObject.IsAlive(tree.Transform.Find("leaf")!.GameObject));
    }

    [Fact]
    public void A_request_completes_on_the_frame_after_it_was_made()
    {
        using var folder = new TempFolder();
        new TestZip().File("Data/a.txt", "a").WriteTo(folder["a"]);
        var set = new AssetBundleSet();
        using var request = set.LoadFromUrlAsync(AssetBundleSet.FileScheme + folder["a"], "a");
        // The request is itself the enumerator a routine would wait on, so each MoveNext stands
        // for one frame. The first reports that it is still waiting and loads nothing; the second
        // finishes the load and ends the wait.
        IEnumerator wait = request;

        Assert.True(wait.MoveNext());
        Assert.False(request.IsDone);
        Assert.Empty(set.Loaded);
        Assert.False(wait.MoveNext());
        Assert.True(request.IsDone);
        Assert.Null(request.Error);
        Assert.Equal("a", request.AssetBundle!.Name);
        // Source is the plain path, with the URL scheme taken off.
        Assert.Equal(folder["a"], request.AssetBundle.Source);
    }

    /// <summary>
    /// {0} becomes the temporary folder's path in both the address and the expected error. The jar
    /// address is refused for its scheme, so no such file has to exist.
    /// </summary>
    [Theory]
    [InlineData("file://{0}/missing", "{0}/missing: the asset bundle does not exist")]
    [InlineData("jar:file://{0}/a!/assets/a", "jar:file://{0}/a!/assets/a: only file:// addresses can be read")]
    [InlineData("file://{0}/broken", "{0}/broken: not a readable asset bundle")]
    public void A_failed_request_has_no_bundle_and_an_error_naming_the_file(string url, string expected)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder["broken"], "not a zip");
        var request = new AssetBundleSet().LoadFromUrlAsync(string.Format(url, folder.Path), "a");
        IEnumerator wait = request;
        // Runs the request to its end. A failure must end the enumeration too, without an
        // exception, or this loop would throw or never finish.
        while (wait.MoveNext()) { }

        Assert.True(request.IsDone);
        Assert.Null(request.AssetBundle);
        Assert.StartsWith(string.Format(expected, folder.Path), request.Error);
    }

    [Fact]
    public void A_bundle_that_claims_or_inflates_to_more_than_its_caps_is_refused_without_allocating_it()
    {
        // The total of 1.5 MiB is 1572864 bytes. Two entries of 800000 each pass the 1 MiB entry
        // cap, but after the first only 772864 remain, which is the number the message for entry b
        // gives.
        var small = new ZipLimits(MaxEntryBytes: 1024 * 1024, MaxTotalBytes: 3 * 1024 * 1024 / 2, MaxEntries: 3);
        // This counter only grows, even when memory is collected, and covers only the current
        // thread, so it catches a large buffer that was already freed but not one made on another
        // thread.
        long before = GC.GetAllocatedBytesForCurrentThread();

        var claim = Assert.Throws<DocumentException>(() => AssetBundle.FromArchive("a", "claim.bundle", HostileZip.ClaimingSize("Data/a.txt", 0x7FFF_FFFF)));
        // The headers claim 4 bytes for 16 MiB of zeros, so a check of declared sizes alone would
        // let this one through.
        var bomb = Assert.Throws<DocumentException>(() => AssetBundle.FromArchive("a", "bomb.bundle", HostileZip.Bomb("Data/a.txt", 16 * 1024 * 1024), limits: small));
        var total = Assert.Throws<DocumentException>(() => AssetBundle.FromArchive("a", "total.bundle",
            new TestZip().File("a", new byte[800_000]).File("b", new byte[800_000]).Build(), limits: small));
        var count = Assert.Throws<DocumentException>(() => AssetBundle.FromArchive("a", "many.bundle",
            new TestZip().File("a", "1").File("b", "2").File("c", "3").File("d", "4").Build(), limits: small));

        Assert.Contains("claim.bundle: not a readable asset bundle: Entry 'Data/a.txt' declares 2147483647 bytes", claim.Message);
        // Whichever check meets the lie first (ours, or the library's own size check) stops it.
        Assert.StartsWith("bomb.bundle: not a readable asset bundle: ", bomb.Message);
        Assert.Contains("total.bundle: not a readable asset bundle: Entry 'b' declares 800000 bytes, more than the 772864 it may unpack to", total.Message);
        Assert.Contains("many.bundle: not a readable asset bundle: the archive lists 4 entries, more than the 3 allowed", count.Message);
        // The test's own archives take about 20 MB to build; a trusted header or an uncapped inflate would take gigabytes.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64L * 1024 * 1024);
    }
}
