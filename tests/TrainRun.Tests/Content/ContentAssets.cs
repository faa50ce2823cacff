/*
 * Gives the content tests their access to the game's assets: a loader with the meshes registered,
 * the template paths, and measurements taken from meshes. Drawables collects the filter and
 * renderer pairs under an object, and Bounds builds on it to measure a whole template. Triangles
 * and VerticesOf read one sub-mesh, the second by way of the first.
 */
using System.Numerics;
using Engine;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.Content;

/// <summary>The game's real Assets folder with the stage meshes registered, and mesh measuring helpers.</summary>
internal static class ContentAssets
{
    /// <summary>The pool's source list: tag value k holds the template of tile type k + 1.</summary>
    public static readonly string[] PoolTemplates =
    [
        "Tile/SingleEndPoint", "Tile/StraightLine", "Tile/CurvedLine", "Tile/StraightLine_T",
        "Tile/CurvedLine_T", "Tile/SingleEndPoint_Traffic", "Tile/Floor",
    ];

    /// <summary>
    /// Registration comes before the loader is handed out, so templates can find their shapes by
    /// name.
    /// </summary>
    public static ResourceLoader Loader()
    {
        StageMeshes.RegisterAll();
        WorldMeshes.RegisterAll();
        return new ResourceLoader(TestWorlds.GameAssets());
    }

    /// <summary>
    /// Turns a null from the loader into an exception that names the path, so tests can use the
    /// result without a check.
    /// </summary>
    public static GameObject Template(this ResourceLoader loader, string path) =>
        loader.LoadTemplate(path) ?? throw new InvalidOperationException($"template '{path}' not found");

    /// <summary>Every template document in the content folders, as resource paths.</summary>
    public static IEnumerable<string> AllTemplatePaths()
    {
        string root = TestWorlds.GameAssets().Root;
        foreach (var folder in (string[])["Tile", "BaseBoard", "Building", "Car", "Particle", "Earth", "NationalMap"])
        {
            // Ordinal order keeps the test cases in the same order whatever the file system
            // returns. JSON under a Materials folder is skipped because it is not a template. A
            // file Tile/Floor.json becomes "Tile/Floor".
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                if (!file.Contains($"{Path.DirectorySeparatorChar}Materials{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) yield return Path.ChangeExtension(Path.GetRelativePath(root, file), null).Replace('\\', '/');
        }
    }

    public static Mesh Shape(string name) => MeshShapes.Get(name, Vector3.One);

    /// <summary>Every (mesh filter, renderer) pair under <paramref name="root"/>, inactive ones included.</summary>
    public static List<(MeshFilter Filter, MeshRenderer Renderer)> Drawables(GameObject root, bool includeInactive = true)
    {
        var filters = new List<MeshFilter>();
        root.GetComponentsInChildren(filters, includeInactive);
        var result = new List<(MeshFilter, MeshRenderer)>();
        foreach (var f in filters)
        {
            var r = f.GameObject.GetComponent<MeshRenderer>() ?? throw new InvalidOperationException($"'{f.GameObject.Name}' has a mesh filter but no renderer");
            result.Add((f, r));
        }
        return result;
    }

    /// <summary>The box around every mesh under <paramref name="root"/>, in the root's own space.</summary>
    public static (Vector3 Min, Vector3 Max) Bounds(GameObject root, bool includeInactive = true)
    {
        // The box starts inside out so that the first point sets both corners. With no mesh at all
        // it is returned that way, min above max.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        Matrix4x4.Invert(root.Transform.LocalToWorld, out var toRoot);
        foreach (var (filter, _) in Drawables(root, includeInactive))
        {
            // System.Numerics multiplies row vectors, so the left matrix applies first: mesh to
            // world, then world to root. The root's own placement cancels out.
            var toSpace = filter.Transform.LocalToWorld * toRoot;
            foreach (var p in filter.Mesh.Positions)
            {
                var q = Vector3.Transform(p, toSpace);
                min = Vector3.Min(min, q);
                max = Vector3.Max(max, q);
            }
        }
        return (min, max);
    }

    public static IEnumerable<(int A, int B, int C)> Triangles(Mesh mesh, int subMesh)
    {
        var (start, count) = mesh.GetSubMesh(subMesh);
        // Steps through the index buffer in threes: start 12 and count 6 give the triangles at 12
        // and 15.
        for (int i = start; i < start + count; i += 3) yield return (mesh.Indices[i], mesh.Indices[i + 1], mesh.Indices[i + 2]);
    }

    public static IEnumerable<int> VerticesOf(Mesh mesh, int subMesh)
    {
        // Neighbouring triangles share vertices; the set yields each index once, in order of first
        // use.
        var seen = new HashSet<int>();
        foreach (var (a, b, c) in Triangles(mesh, subMesh))
        {
            if (seen.Add(a)) yield return a;
            if (seen.Add(b)) yield return b;
            if (seen.Add(c)) yield return c;
        }
    }
}
