using System.Numerics;

namespace Engine;

/// <summary>Holds the mesh an object draws: built from a shape name and size, or set in code.</summary>
public sealed class MeshFilter : Behaviour
{
    private Mesh? _mesh;

    /// <summary>"box" for now; the renderer work adds more shapes.</summary>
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

    [NotAuthored]
    public Vector3 Direction => Transform.Forward;
}

/// <summary>Shared meshes by shape and size, built once.</summary>
public static class MeshShapes
{
    private static readonly Dictionary<(string, Vector3), Mesh> s_cache = [];

    public static Mesh Get(string shape, Vector3 size)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue((shape, size), out var mesh)) return mesh;
            mesh = shape switch
            {
                "box" => MeshBuilder.Box(size),
                _ => throw new ArgumentException($"Unknown mesh shape '{shape}'.", nameof(shape)),
            };
            s_cache[(shape, size)] = mesh;
            return mesh;
        }
    }
}
