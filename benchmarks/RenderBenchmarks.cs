using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Raylib;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Benchmarks;

/// <summary>
/// Whole window frames without the 60 fps cap, under a display (run with xvfb-run where there
/// is none): the 3D showcase through the engine's renderer (lit, shadowed, sorted glass,
/// particles, a second camera, a sky), the same meshes in a bare raylib loop (one camera, the
/// default unlit shader, no shadows), and the game's own scenes after start-up. The renderer's
/// frames should allocate nothing once warm. Each case runs in its own process and window.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8, invocationCount: 60)]
public class RenderBenchmarks
{
    private readonly List<(RlMesh Mesh, Matrix4x4 Transform, RlColor Color)> _bare = [];
    private RaylibHost _host = null!;
    private Raylib_cs.Material _material;
    private Camera3D _bareCamera;
    private RlColor _bareSky;
    private string _dataDir = "";

    [GlobalSetup(Targets = [nameof(ShowcaseFrame)])]
    public void OpenShowcase() => Open(Path.Combine(AppContext.BaseDirectory, "Showcase3D"));

    [GlobalSetup(Target = nameof(BareRaylibFrame))]
    public void OpenBare()
    {
        Open(Path.Combine(AppContext.BaseDirectory, "Showcase3D"));
        BuildBareLoop();
    }

    [GlobalSetup(Target = nameof(GameSceneFrame))]
    public void OpenGame()
    {
        // The game's component types must be known before its scenes are read.
        _ = typeof(QelFrame.GameEntry).Assembly;
        Open(Path.Combine(AppContext.BaseDirectory, "Assets"));
    }

    [GlobalCleanup]
    public void Close()
    {
        foreach (var (mesh, _, _) in _bare) Rl.UnloadMesh(mesh);
        _bare.Clear();
        _host.Dispose();
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public unsafe void BareRaylibFrame()
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(_bareSky);
        Rl.BeginMode3D(_bareCamera);
        foreach (var (mesh, transform, color) in _bare)
        {
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            Rl.DrawMesh(mesh, _material, transform);
        }
        Rl.EndMode3D();
        Rl.EndDrawing();
    }

    [Benchmark]
    public void ShowcaseFrame() => _host.RunFrame();

    [Benchmark]
    public void GameSceneFrame() => _host.RunFrame();

    private void Open(string assets)
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "trainrun-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        var store = KeyValueStore.Open(Path.Combine(_dataDir, "store.json"));
        _host = RaylibHost.Create(new FolderResourceProvider(assets), store, seed: 7,
            new RaylibHostOptions { FrameRateCap = 0, SleepWhenIdle = false });
        _host.Boot();
        // Scene loads, uploads and pools settle.
        for (int i = 0; i < 180; i++) _host.RunFrame();
    }

    // The scene's meshes once more as plain raylib meshes with their world matrices, seen through
    // a raylib camera at the main camera's place; everything mirrored in z, as the renderer does.
    private unsafe void BuildBareLoop()
    {
        _material = Rl.LoadMaterialDefault();
        var mirror = Matrix4x4.CreateScale(1, 1, -1);
        Engine.Camera? main = null;
        var roots = new List<GameObject>();
        foreach (var scene in _host.World.Scenes.Loaded) scene.GetRootObjects(roots);
        foreach (var root in roots) Collect(root.Transform, mirror, ref main);
        var t = main!.Transform;
        var position = Vector3.Transform(t.Position, mirror);
        _bareCamera = new Camera3D(position, position + Vector3.Transform(t.Forward, mirror), Vector3.Transform(t.Up, mirror), main.FieldOfView, CameraProjection.Perspective);
        var sky = main.SkyBottom ?? main.ClearColor;
        _bareSky = new RlColor((byte)(sky.R * 255), (byte)(sky.G * 255), (byte)(sky.B * 255), (byte)255);
    }

    private void Collect(Engine.Transform node, in Matrix4x4 mirror, ref Engine.Camera? main)
    {
        if (!node.GameObject.ActiveInHierarchy) return;
        if (main is null && node.GameObject.GetComponent<Engine.Camera>() is { Depth: 0 } camera) main = camera;
        var renderer = node.GameObject.GetComponent<MeshRenderer>();
        var filter = node.GameObject.GetComponent<MeshFilter>();
        if (renderer is not null && filter is not null && filter.Mesh.Indices.Length > 0)
        {
            var c = renderer.Material?.Color ?? Engine.Color.White;
            var color = new RlColor((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));
            _bare.Add((Upload(filter.Mesh), Matrix4x4.Transpose(node.LocalToWorld * mirror), color));
        }
        for (int i = 0; i < node.ChildCount; i++) Collect(node.GetChild(i), mirror, ref main);
    }

    private static unsafe RlMesh Upload(Engine.Mesh source)
    {
        var mesh = new RlMesh { VertexCount = source.Positions.Length, TriangleCount = source.Indices.Length / 3 };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        source.Positions.CopyTo(mesh.VerticesAs<Vector3>());
        source.Normals.CopyTo(mesh.NormalsAs<Vector3>());
        source.Uvs.CopyTo(mesh.TexCoordsAs<Vector2>());
        var indices = mesh.IndicesAs<ushort>();
        // The mirror turns the winding around, as in the renderer's own upload.
        for (int i = 0; i < source.Indices.Length; i += 3)
        {
            indices[i] = source.Indices[i];
            indices[i + 1] = source.Indices[i + 2];
            indices[i + 2] = source.Indices[i + 1];
        }
        Rl.UploadMesh(ref mesh, false);
        return mesh;
    }
}
