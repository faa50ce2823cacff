/*
 * Runs three decoders, for the key-value store, template documents and asset bundles, against
 * damaged input. Each test builds sound seeds and hands Fuzzer.Run a delegate that decodes one
 * mutated copy, plus a predicate naming the exceptions that count as a proper refusal. Any other
 * exception, or too much memory allocated in one case, fails the test with the input shown.
 */
using Engine.Tests.Resources;

namespace Engine.Tests.Fuzz;

/// <summary>The engine's decoders of outside bytes, fed mutated inputs: each fails only in its documented way, within a memory bound.</summary>
public class DecoderFuzzTests
{
    /// <summary>
    /// Covers many value shapes in one document: vectors, a colour, an enum as name and as number,
    /// references to other nodes, a nested template, and a character of three UTF-8 bytes that a
    /// mutation can split.
    /// </summary>
    private const string Tree = """
        {"name":"tree","position":[1,2,3],"rotation":[0,90,0],
         "components":[{"type":"Engine.Tests.Resources.Holder","Count":3,"Speed":1.5,"Title":"站","Kind":"Curve",
             "Tint":"#00FF0080","Offset":[1,0,0],"Target":{"$ref":"branch/twig"},"Partner":{"$ref":"branch"},
             "Slots":[{"Kind":1,"Prefab":"Tile/leaf"}],"_secret":42}],
         "children":[{"name":"branch","components":[{"type":"Holder"}],"children":[{"name":"twig","active":false}]},
                     {"name":"nested","template":"Tile/leaf","position":[0,1,0]}]}
        """;

    [Fact]
    public void The_store_reads_any_file_as_values_or_as_a_damaged_store_kept_aside()
    {
        using var dir = new TempFolder();
        var path = dir["prefs.json"];
        var sound = KeyValueStore.Open(path);
        sound.SetInt("Coins", 12);
        sound.SetFloat("Ratio", float.NaN);
        sound.SetString("Memento", "#01*3#02*1,2,3");
        sound.SetString("LanguageCode", "中文");
        sound.Save();
        byte[][] seeds = [File.ReadAllBytes(path), """{"format":"trainrun.store","version":1,"values":{}}"""u8.ToArray()];

        Fuzzer.Run("store", seeds, bytes =>
        {
            File.WriteAllBytes(path, bytes);
            var store = KeyValueStore.Open(path);
            // The path is reused for each case, so copies set aside are deleted at once or they
            // would pile up over the run. With the predicate below always false, no exception is
            // acceptable here: damage must show in LoadProblem.
            foreach (var aside in Directory.GetFiles(dir.Path, "prefs.json.corrupt-*")) File.Delete(aside);
            // What loads must save again.
            if (store.LoadProblem is null) store.Save();
        }, _ => false);
    }

    [Fact]
    public void The_document_reader_builds_a_template_or_reports_a_document_error()
    {
        byte[][] seeds = Fuzzer.Texts(Tree, """{"name":"leaf","tag":"Tile","components":[{"type":"Holder","Count":7}]}""");
        Fuzzer.Run("document", seeds, bytes =>
        {
            // A fresh loader per case keeps a template loaded from one input from answering for
            // the next. The leaf stays sound, so the nested reference can resolve.
            var loader = new ResourceLoader(new MemoryResourceProvider()
                .Add("Tile/leaf.json", """{"name":"leaf","components":[{"type":"Holder"}]}""")
                .Add("Tile/tree.json", bytes));
            loader.LoadTemplate("Tile/tree");
        }, e => e is DocumentException);
    }

    [Fact]
    public void A_bundle_and_its_manifest_read_whole_or_fail_as_a_document_error()
    {
        byte[][] seeds =
        [
            new TestZip().File("AssetBundleManifest.json", """{"bundles":[{"name":"a"},{"name":"b","dependencies":["a"]}]}""").File("Tile/tree.json", Tree).Build(),
            new TestZip().Folder("Data").File("Data/note.txt", "note").File("Data/big.bin", new byte[5000]).Build(),
        ];
        Fuzzer.Run("bundle", seeds, bytes =>
        {
            var bundle = AssetBundle.FromArchive("a", "fuzz.bundle", bytes, limits: new ZipLimits(1 << 20, 4 << 20, 64));
            // Opening the archive is not enough: these loads carry mutations that the archive
            // reader accepts on into the manifest and template readers.
            bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
            bundle.LoadAsset<GameObject>("Tile/tree");
        }, e => e is DocumentException);
    }
}
