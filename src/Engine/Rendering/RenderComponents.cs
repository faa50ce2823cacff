using System.Numerics;

namespace Engine;

/// <summary>Holds the mesh an object draws: built from a shape name and size, or set in code.</summary>
public sealed class MeshFilter : Behaviour
{
    private Mesh? _mesh;

    /// <summary>"box", "roundedbox", "cylinder" (diameter x, height y), "sphere" (diameter x) or "plane" (x by z).</summary>
    public string Shape { get; set; } = "box";
    public Vector3 Size { get; set; } = Vector3.One;

    [NotAuthored]
    public Mesh Mesh
    {
        get => _mesh ??= MeshShapes.Get(Shape, Size);
        set => _mesh = value;
    }
}

/// <summary>Draws the object's mesh with its materials (one per sub-mesh).</summary>
public sealed class MeshRenderer : Behaviour
{
    public Material[] Materials { get; set; } = [];
    public bool CastShadows { get; set; } = true;

    /// <summary>Whether shadows of other meshes darken this one.</summary>
    public bool ReceiveShadows { get; set; } = true;

    [NotAuthored]
    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set => Materials = value is null ? [] : [value];
    }
}

/// <summary>The scene's sun: a directional light along the object's forward axis, plus an ambient term.</summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.45f, 0.47f, 0.52f);

    /// <summary>Whether meshes that cast shadows throw them on the meshes that receive them.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>Share of the light a shadow takes away: 1 leaves only the ambient term.</summary>
    public float ShadowStrength { get; set; } = 0.75f;

    [NotAuthored]
    public Vector3 Direction => Transform.Forward;
}

/// <summary>
/// Shared meshes by shape name and size, built once. The built-in shapes are "box", "roundedbox",
/// "cylinder", "sphere" and "plane"; the game registers its own generators (rails, stations, trains).
/// </summary>
/// <remarks>
/// One table for the process, not per world: a generator is a pure function of its shape and
/// size, so every world would build the same meshes; the table only grows, under one lock. Each
/// mesh is built outside that lock, once, by whichever thread asks first, so a mesh built ahead
/// on another thread holds up only the callers that want that very mesh.
/// </remarks>
public static class MeshShapes
{
    private static readonly Dictionary<(string, Vector3), Lazy<Mesh>> s_cache = [];
    private static readonly Dictionary<string, Func<Vector3, Mesh>> s_generators = new(StringComparer.Ordinal);

    /// <summary>Adds a named generator; templates then name it in a mesh filter's Shape.</summary>
    public static void Register(string shape, Func<Vector3, Mesh> generator)
    {
        lock (s_cache) s_generators[shape] = generator;
    }

    public static Mesh Get(string shape, Vector3 size)
    {
        Lazy<Mesh>? mesh;
        lock (s_cache)
        {
            if (!s_cache.TryGetValue((shape, size), out mesh))
            {
                var generator = s_generators.GetValueOrDefault(shape);
                mesh = new Lazy<Mesh>(() => generator is null ? BuildShape(shape, size) : generator(size));
                s_cache[(shape, size)] = mesh;
            }
        }
        return mesh.Value;
    }

    /// <summary>
    /// Builds the meshes of these shapes (at the default size, 1 x 1 x 1) on a worker thread, for
    /// a screen about to show them: start-up goes on meanwhile. A shape that fails to build fails
    /// again, with the same error, for the caller who asks for it.
    /// </summary>
    public static void BuildAhead(IReadOnlyList<string> shapes) => Task.Run(() =>
    {
        for (int i = 0; i < shapes.Count; i++)
        {
            try { Get(shapes[i], Vector3.One); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        }
    });

    private static Mesh BuildShape(string shape, Vector3 size)
    {
        var b = new MeshBuilder();
        switch (shape)
        {
            case "box": b.AddBox(Vector3.Zero, size); break;
            case "roundedbox": b.AddRoundedBox(Vector3.Zero, size, 0.15f * MathF.Min(size.X, MathF.Min(size.Y, size.Z))); break;
            case "cylinder": b.AddCylinder(new Vector3(0, -size.Y / 2, 0), size.X / 2, size.Y); break;
            case "sphere": b.AddSphere(Vector3.Zero, size.X / 2); break;
            case "plane": b.AddPlane(Vector3.Zero, new Vector2(size.X, size.Z)); break;
            default: throw new ArgumentException($"Unknown mesh shape '{shape}'.", nameof(shape));
        }
        return b.Build($"{shape}:{size.X}x{size.Y}x{size.Z}");
    }
}
