/*
 * Checks when a drawn scene may be kept and when it must be drawn again. Scene builds a small
 * world, and its Update gathers the frame's contents and passes them to a ScenePictureState, which
 * answers true for a redraw. The state compares with the call before, so tests first call Update
 * until it settles, then change one thing and call it again. Named changes cover typical cases,
 * and reflection covers the settable properties of the camera, light, mesh renderer and material.
 * The last tests cover contents that redraw continually and the memory cost of a kept frame.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public class ScenePictureStateTests
{
    /// <summary>A camera, a light, a tile on a board, particles at rest and a screen canvas with a clock.</summary>
    private sealed class Scene
    {
        /// <summary>
        /// In-memory stores and a hand-driven clock keep the world free of outside input, so only
        /// the test's own changes can cause a redraw.
        /// </summary>
        public readonly World World = new(new WorldOptions
        {
            TimeSource = new ManualTimeSource(),
            Resources = new MemoryResourceProvider(),
            Store = KeyValueStore.InMemory(),
        });
        public readonly Camera Camera;
        public readonly Light Light;
        public readonly GameObject Board, Tile;
        /// <summary>
        /// The colour is set explicitly because one case assigns white again and expects no redraw.
        /// </summary>
        public readonly Material TileMaterial = new() { Color = Color.White };
        public readonly ParticleSystem Particles;
        public readonly Text Clock;
        public readonly Mesh Mesh;
        /// <summary>
        /// Size and Settings are not part of the world. They are passed in with each Update, so a
        /// test changes them here to act out a resized window or another shadow map.
        /// </summary>
        public Vector2 Size = new(1280, 720);
        public long Settings = 512;
        private readonly FrameContents _contents = new();
        private readonly ScenePictureState _state = new();

        public Scene()
        {
            Camera = World.CreateObject("Camera").AddComponent<Camera>();
            Light = World.CreateObject("Light").AddComponent<Light>();
            Board = World.CreateObject("Board");
            Tile = World.CreateObject("Tile", Board.Transform);
            var b = new MeshBuilder();
            b.AddBox(Vector3.Zero, Vector3.One);
            // Kept in a field so that a test can mark this very mesh as changed while the filter
            // still holds it.
            Mesh = b.Build();
            Tile.AddComponent<MeshFilter>().Mesh = Mesh;
            Tile.AddComponent<MeshRenderer>().Material = TileMaterial;
            // Never played here, so the particles are at rest and do not force redraws in the
            // other tests.
            Particles = World.CreateObject("Sparks").AddComponent<ParticleSystem>();
            var hud = World.CreateObject("HUD").AddComponent<Canvas>();
            Clock = World.CreateObject("Clock", hud.Transform).AddComponent<Text>();
            Clock.Content = "1:59";
        }

        public bool Update()
        {
            // Gather must come first: the state sees the world only through these contents, and
            // skipping it would compare the previous frame with itself.
            _contents.Gather(World);
            return _state.Update(_contents, Size, Settings);
        }
    }

    /// <summary>
    /// Each action makes one change to a fresh scene. The keys are repeated in the test data below,
    /// and a key missing here fails the lookup.
    /// </summary>
    private static readonly Dictionary<string, Action<Scene>> s_changes = new()
    {
        ["nothing"] = _ => { },
        ["the clock's text"] = s => s.Clock.Content = "1:58",
        ["a screen-space element moves"] = s => s.Clock.Transform.LocalPosition += Vector3.UnitX,
        ["a material set to the colour it has"] = s => s.TileMaterial.Color = Color.White,
        ["the camera swings"] = s => s.Camera.Transform.LocalEulerAngles += new Vector3(0, 5, 0),
        ["the camera zooms"] = s => s.Camera.FieldOfView = 50,
        ["a tile turns"] = s => s.Tile.Transform.LocalEulerAngles = new Vector3(0, 90, 0),
        ["the board under the tile moves"] = s => s.Board.Transform.LocalPosition = new Vector3(0, 1, 0),
        ["a tile is hidden"] = s => s.Tile.SetActive(false),
        ["a tile's material changes colour"] = s => s.TileMaterial.Color = Color.Black,
        ["the road fill flows"] = s => s.TileMaterial.SetFloat("_MainValue", 0.5f),
        ["a tile gets another material"] = s => s.Tile.GetComponent<MeshRenderer>()!.Material = new Material(),
        ["a mesh is rebuilt"] = s => s.Mesh.MarkChanged(),
        ["the light dims"] = s => s.Light.Intensity = 0.5f,
        ["the window is resized"] = s => s.Size = new Vector2(800, 600),
        ["the shadow map changes size"] = s => s.Settings = 1024,
    };

    [Theory]
    // change, whether the scene's picture must be drawn again
    [InlineData("nothing", false)]
    [InlineData("the clock's text", false)]
    [InlineData("a screen-space element moves", false)]
    [InlineData("a material set to the colour it has", false)]
    [InlineData("the camera swings", true)]
    [InlineData("the camera zooms", true)]
    [InlineData("a tile turns", true)]
    [InlineData("the board under the tile moves", true)]
    [InlineData("a tile is hidden", true)]
    [InlineData("a tile's material changes colour", true)]
    [InlineData("the road fill flows", true)]
    [InlineData("a tile gets another material", true)]
    [InlineData("a mesh is rebuilt", true)]
    [InlineData("the light dims", true)]
    [InlineData("the window is resized", true)]
    [InlineData("the shadow map changes size", true)]
    public void Only_a_change_the_scene_shows_redraws_it_and_only_for_that_frame(string change, bool redraws)
    {
        // The expected answers run true, false, the case's own, false. The last one proves that a
        // change is recorded when it is reported, so it costs one redraw and not one on every
        // later frame.
        var scene = new Scene();
        Assert.True(scene.Update(), "the first frame has no picture to keep");
        Assert.False(scene.Update(), "a second frame of the same scene");
        s_changes[change](scene);
        Assert.Equal(redraws, scene.Update());
        Assert.False(scene.Update(), "the frame after the change");
    }

    /// <summary>A value other than <paramref name="value"/> of the same type, or null for a type this test cannot vary.</summary>
    private static object? Other(object? value, Type type) => value switch
    {
        float f => f + 0.25f,
        int i => i ^ 2,
        bool b => !b,
        string text => text + "x",
        Color c => new Color(1 - c.R, c.G, c.B, c.A),
        Vector2 v => v + Vector2.One,
        Vector3 v => v + Vector3.One,
        Vector4 v => v + new Vector4(0.1f),
        ScreenInsets s => s with { Top = s.Top + 1f },
        Material[] => new[] { new Material() },
        Material => new Material(),
        null when type == typeof(Color?) => Color.Black,
        null when type == typeof(Material) => new Material(),
        _ => null,
    };

    /// <summary>
    /// Lists the properties by reflection, so one added later is tested without an edit here.
    /// DeclaredOnly leaves out what the types inherit, such as members of a component base class.
    /// The setter is checked separately because a property with a public getter and a private
    /// setter is also returned.
    /// </summary>
    public static TheoryData<string, string> DrawnProperties()
    {
        var rows = new TheoryData<string, string>();
        foreach (var type in new[] { typeof(Camera), typeof(Light), typeof(MeshRenderer), typeof(Material) })
            foreach (var p in type.GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly))
                if (p.SetMethod is { IsPublic: true }) rows.Add(type.Name, p.Name);
        return rows;
    }

    [Theory]
    [MemberData(nameof(DrawnProperties))]
    public void Every_settable_value_of_what_the_scene_renderer_reads_redraws_it(string type, string property)
    {
        // A property added later (a lens shift, a fog colour) must be written down too, or the window shows a stale scene.
        var scene = new Scene();
        // Rows carry names instead of objects, so the target is looked up in this test's own
        // scene.
        object target = type switch
        {
            nameof(Camera) => scene.Camera,
            nameof(Light) => scene.Light,
            nameof(MeshRenderer) => scene.Tile.GetComponent<MeshRenderer>()!,
            _ => scene.TileMaterial,
        };
        var p = target.GetType().GetProperty(property)!;
        // The property's type is passed along because a null value does not tell its own type. A
        // null Color? becomes black and a null Material a new one, while a float of 1 becomes
        // 1.25.
        var other = Other(p.GetValue(target), p.PropertyType);
        // An unknown type fails loudly here; skipping it would leave the property untested
        // unnoticed.
        Assert.True(other is not null, $"{type}.{property} is of a type ({p.PropertyType.Name}) this test cannot vary: teach it one");
        // The first call records the scene and the second settles it, so the true expected below
        // can come only from the property.
        scene.Update();
        scene.Update();
        p.SetValue(target, other);
        Assert.True(scene.Update(), $"{type}.{property} changed and the scene was kept");
    }

    [Fact]
    public void Running_particles_and_world_space_canvases_redraw_every_frame()
    {
        var scene = new Scene();
        scene.Update();
        scene.Particles.Play();
        // Two redraws in a row are needed, since a single one would also fit an ordinary change.
        Assert.True(scene.Update() && scene.Update(), "particles that play");
        // Stop ends the emission and Clear removes the living particles. The next Update may still
        // report that change, so its answer is ignored and the one after it must be false.
        scene.Particles.Stop();
        scene.Particles.Clear();
        scene.Update();
        Assert.False(scene.Update(), "particles at rest again");

        // A world-space canvas is drawn into the scene's depth: no picture of the scene alone serves it.
        scene.World.CreateObject("Sign").AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        Assert.True(scene.Update() && scene.Update(), "a world-space canvas");
    }

    [Fact]
    public void A_kept_scene_costs_no_allocation_a_frame()
    {
        var scene = new Scene();
        // Warm-up frames let buffers grow and first-call costs pass before the count starts.
        for (int i = 0; i < 10; i++) scene.Update();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // The text differs on each pass, as a running clock would. Both strings are literals,
            // so the loop itself allocates nothing.
            scene.Clock.Content = (i & 1) == 0 ? "1:58" : "1:57";
            scene.Update();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
