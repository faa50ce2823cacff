/*
 * Checks how JSON documents become object templates, and how templates become instances. The small
 * types at the top supply fields of many kinds for the loader to bind. Fixture holds a tree that
 * uses them all except the unbuildable one, with a nested template and references between its
 * objects. Tests load documents through a ResourceLoader over memory or a folder; the instance
 * test boots a host as well, since copying needs a world. Broken documents must fail with the file
 * and the place, while missing ones give null.
 */
using System.Numerics;

namespace Engine.Tests.Resources;

/// <summary>
/// Documents may give a member by name or by number, so the order counts: 1 must stay Straight.
/// </summary>
public enum Kind { None, Straight, Curve }

public sealed class Slot
{
    /// <summary>
    /// Slot is built by the loader as an element of a list, which works because it has a
    /// parameterless constructor.
    /// </summary>
    public Kind Kind;
    public GameObject? Prefab;
}

/// <summary>A record type a document cannot build: it has no parameterless constructor.</summary>
public sealed class Fixed(int size)
{
    public int Size = size;
}

public sealed class Holder : Behaviour
{
    /// <summary>
    /// Stays null in the valid documents; only a malformed case sets it, to provoke the error.
    /// </summary>
    public Fixed? Fixed;
    public int Count;
    public float Speed { get; set; }
    public string Title = "";
    public Kind Kind;
    public Color Tint;
    public Vector3 Offset;
    /// <summary>
    /// Takes either a $ref, which names an object inside the same document, or a plain string,
    /// which names another template.
    /// </summary>
    public GameObject? Target;
    /// <summary>
    /// The $ref names an object, and the loader stores the Holder component found on it.
    /// </summary>
    public Holder? Partner;
    public List<Slot> Slots = [];
    public Material? Material;
    /// <summary>
    /// The attribute opens a private field to documents, under its exact name with the underscore.
    /// Secret only lets the tests read it.
    /// </summary>
    [Authored] private int _secret;
    public int Secret => _secret;
}

public class DocumentTests
{
    private static ResourceLoader Loader(MemoryResourceProvider res) => new(res);

    /// <summary>
    /// The tree gives its component by full type name and the leaf by short name, so both spellings
    /// are exercised. The leaf's Count of 7 marks values that came through another template.
    /// </summary>
    private static MemoryResourceProvider Fixture() => new MemoryResourceProvider()
        .Add("Materials/Red.json", """{"shader":"lit","color":"#FF0000"}""")
        .Add("Tile/leaf.json", """{"name":"leaf","tag":"Tile","components":[{"type":"Holder","Count":7}]}""")
        .Add("Tile/tree.json", """
            {"name":"tree","position":[1,2,3],"rotation":[0,90,0],
             "components":[{"type":"Engine.Tests.Resources.Holder","Count":3,"Speed":1.5,"Title":"站","Kind":"Curve",
                 "Tint":"#00FF0080","Offset":[1,0,0],"Target":{"$ref":"branch/twig"},"Partner":{"$ref":"branch"},
                 "Slots":[{"Kind":1,"Prefab":"Tile/leaf"}],"Material":"Materials/Red","_secret":42}],
             "children":[{"name":"branch","components":[{"type":"Holder"}],
                          "children":[{"name":"twig","active":false}]},
                         {"name":"nested","template":"Tile/leaf","position":[0,1,0]}]}
            """);

    /// <summary>
    /// Each row holds documents a and b and the chain expected in the message. The chain starts at
    /// the template asked for and ends with the name that closes the loop. In the first row b plays
    /// no part.
    /// </summary>
    [Theory]
    // A child that is the template itself.
    [InlineData("""{"name":"a","children":[{"template":"Tile/a"}]}""", """{"name":"b"}""", "'Tile/a' (memory:Tile/a.json) -> 'Tile/a'")]
    // A child through another template.
    [InlineData("""{"name":"a","children":[{"template":"Tile/b"}]}""", """{"name":"b","template":"Tile/a"}""", "'Tile/a' (memory:Tile/a.json) -> 'Tile/b' (memory:Tile/b.json) -> 'Tile/a'")]
    // A field that names a template which names this one back.
    [InlineData("""{"name":"a","components":[{"type":"Holder","Target":"Tile/b"}]}""", """{"name":"b","children":[{"template":"Tile/a"}]}""", "'Tile/a' (memory:Tile/a.json) -> 'Tile/b' (memory:Tile/b.json) -> 'Tile/a'")]
    public void A_template_that_includes_itself_is_reported_with_the_files_on_the_cycle(string a, string b, string cycle)
    {
        var loader = Loader(new MemoryResourceProvider().Add("Tile/a.json", a).Add("Tile/b.json", b));
        var e = Assert.Throws<DocumentException>(() => loader.LoadTemplate("Tile/a"));
        Assert.Contains("includes itself: " + cycle, e.Message);
    }

    [Fact]
    public void Templates_bind_fields_assets_and_references_by_name()
    {
        var tree = Loader(Fixture()).LoadTemplate("Tile/tree")!;
        var h = tree.GetComponent<Holder>()!;
        Assert.Equal((3, 1.5f, "站", Kind.Curve, 42), (h.Count, h.Speed, h.Title, h.Kind, h.Secret));
        // The last two hex digits are alpha: 80 is 128 of 255. Red.json below gives none and gets
        // an opaque colour.
        Assert.Equal(new Color(0, 1, 0, 128 / 255f), h.Tint);
        // Same, not Equal: the reference must lead to the object inside this tree, and a second
        // copy of it would be wrong.
        Assert.Same(tree.Transform.Find("branch/twig")!.GameObject, h.Target);
        Assert.Same(tree.Transform.Find("branch")!.GameObject.GetComponent<Holder>(), h.Partner);
        Assert.Equal(new Color(1, 0, 0), h.Material!.Color);
        Assert.Equal(Kind.Straight, h.Slots[0].Kind);
        Assert.Equal(7, h.Slots[0].Prefab!.GetComponent<Holder>()!.Count);
        var nested = tree.Transform.Find("nested")!.GameObject;
        // Tag and Count come from the leaf template, while the name and position written at the
        // place of use override the template's.
        Assert.Equal(("Tile", 7, new Vector3(0, 1, 0)), (nested.Tag, nested.GetComponent<Holder>()!.Count, nested.Transform.LocalPosition));
        Assert.False(tree.Transform.Find("branch/twig")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Instances_are_deep_copies_with_inner_references_redirected()
    {
        // Boot needs a scene to start with, and an empty one leaves just the instances this test
        // makes.
        var res = Fixture()
            .Add("Scenes/build.json", """{"scenes":["Scenes/Empty"]}""")
            .Add("Scenes/Empty.json", """{"objects":[]}""");
        using var host = HeadlessHost.Create(res);
        host.Boot();
        var template = host.World.Resources.LoadTemplate("Tile/tree")!;
        var a = host.World.Instantiate(template);
        var b = host.World.Instantiate(template);
        var ha = a.GetComponent<Holder>()!;
        var hb = b.GetComponent<Holder>()!;
        Assert.NotSame(ha, hb);
        // The template's references must be redirected into the copy. Left alone, both instances
        // would point at the template's own twig and branch.
        Assert.Same(a.Transform.Find("branch/twig")!.GameObject, ha.Target);
        Assert.Same(a.Transform.Find("branch")!.GameObject.GetComponent<Holder>(), ha.Partner);
        Assert.NotSame(ha.Slots, hb.Slots);
        // The list and its elements are both copied; sharing the slots would let one instance edit
        // the template.
        Assert.NotSame(ha.Slots[0], template.GetComponent<Holder>()!.Slots[0]);
        Assert.Same(ha.Slots[0].Prefab, hb.Slots[0].Prefab); // templates outside the copy stay shared
        // Assets are shared as well, so a colour set on this material shows on both instances.
        Assert.Same(ha.Material, hb.Material);
        Assert.Equal(42, hb.Secret);
        ha.Count = 99;
        Assert.Equal(3, hb.Count);
        Assert.True(a.ActiveInHierarchy);
        // The template itself stays dormant: its components are not active, though its copy is
        // active in the world.
        Assert.False(template.GetComponent<Holder>()!.IsActiveAndEnabled);
    }

    /// <summary>
    /// A message gives the file, then the path to the faulty value counted from $, then the reason.
    /// Text that is not valid JSON has no such path and gives a line instead. A missing asset named
    /// by a field is an error here, although loading a missing template directly returns null.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { """{"name":"x", """, "memory:Bad/doc.json: invalid JSON at line 1" },
        { """{"name":"x","components":[{"type":"NoSuchThing"}]}""", "memory:Bad/doc.json: $.components[0].type: unknown component type 'NoSuchThing'" },
        { """{"components":[{"type":"Holder","Count":"three"}]}""", "memory:Bad/doc.json: $.components[0].Count: expected a number, found String" },
        { """{"components":[{"type":"Holder","Nope":1}]}""", "memory:Bad/doc.json: $.components[0].Nope: Holder has no authored field 'Nope'" },
        { """{"children":[{"components":[{"type":"Holder","Target":{"$ref":"missing"}}]}]}""", "memory:Bad/doc.json: $.children[0].components[0].Target: no object at child path 'missing' in this document" },
        { """{"components":[{"type":"Holder","Kind":"Diagonal"}]}""", "memory:Bad/doc.json: $.components[0].Kind: 'Diagonal' is not a member of Kind" },
        { """{"components":[{"type":"Holder","Fixed":{"Size":2}}]}""", "memory:Bad/doc.json: $.components[0].Fixed: cannot create a Fixed" },
        { """{"position":[1,2]}""", "memory:Bad/doc.json: $.position: expected 3 numbers, found 2" },
        { """{"components":[{"type":"Holder","Material":"Materials/None"}]}""", "memory:Bad/doc.json: $.components[0].Material: Material 'Materials/None' not found" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_documents_name_the_file_and_the_place(string json, string message)
    {
        var loader = Loader(new MemoryResourceProvider().Add("Bad/doc.json", json));
        var e = Assert.Throws<DocumentException>(() => loader.LoadTemplate("Bad/doc"));
        // Only the start is compared, so a message may go on with further detail.
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Missing_resources_are_null_and_paths_cannot_leave_the_folder()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            // The file lies beside the Assets folder that the provider is given, so only a path
            // that climbs out of it could reach the text.
            File.WriteAllText(Path.Combine(dir.FullName, "secret.txt"), "outside");
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Assets"));
            var loader = new ResourceLoader(new FolderResourceProvider(Path.Combine(dir.FullName, "Assets")));
            Assert.Null(loader.LoadTemplate("Nothing/here"));
            // A path that leaves the folder is answered like a missing resource, with null and no
            // exception.
            Assert.Null(loader.LoadText("../secret"));
        }
        finally { dir.Delete(recursive: true); }
    }
}
