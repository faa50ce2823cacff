/*
 * Checks the geometry MeshBuilder produces: bounds, normals, winding and the split into
 * sub-meshes. Shapes pairs a shape's name with its expected corners, and Make turns the same name
 * into a mesh, so a new shape needs an entry in both.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// The corners follow from the sizes in Make: a box of (2, 1, 4) reaches half of each to either
    /// side. The cylinder differs, as it stands on its position and spans y 0 to 2.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Shapes => new()
    {
        { "box", new(-1, -0.5f, -2), new(1, 0.5f, 2) },
        { "plane", new(-2, 0, -1), new(2, 0, 1) },
        { "cylinder", new(-0.5f, 0, -0.5f), new(0.5f, 2, 0.5f) },
        { "sphere", new(-1, -1, -1), new(1, 1, 1) },
        { "rounded", new(-1, -0.25f, -1), new(1, 0.25f, 1) },
        { "sweep", new(-0.2f, 0, -1), new(0.2f, 0.1f, 1) },
    };

    private static Mesh Make(string shape)
    {
        var b = new MeshBuilder();
        switch (shape)
        {
            case "box": b.AddBox(Vector3.Zero, new Vector3(2, 1, 4)); break;
            case "plane": b.AddPlane(Vector3.Zero, new Vector2(4, 2)); break;
            case "cylinder": b.AddCylinder(Vector3.Zero, 0.5f, 2f); break;
            case "sphere": b.AddSphere(Vector3.Zero, 1f); break;
            case "rounded": b.AddRoundedBox(Vector3.Zero, new Vector3(2, 0.5f, 2), 0.1f); break;
            case "sweep":
                // A closed rail-like profile swept straight along z.
                b.AddSweep([new(-0.2f, 0), new(0.2f, 0), new(0.2f, 0.1f), new(-0.2f, 0.1f)], [new(0, 0, -1), new(0, 0, 0), new(0, 0, 1)], closedProfile: true);
                break;
        }
        return b.Build();
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_shape_has_its_bounds_unit_normals_and_outward_faces(string shape, Vector3 min, Vector3 max)
    {
        var mesh = Make(shape);
        var (bmin, bmax) = mesh.Bounds;
        Assert.True(Vector3.Distance(min, bmin) < 1e-3f && Vector3.Distance(max, bmax) < 1e-3f, $"{shape}: bounds {bmin}..{bmax}");
        Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        // Whole triangles only, which also keeps the loop below from reading past the end.
        Assert.Equal(0, mesh.Indices.Length % 3);
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            // Swapping two corners flips this cross product, so its direction reveals the winding.
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            if (face.LengthSquared() < 1e-12f) continue; // degenerate slivers at sphere poles draw nothing
            // The summed vertex normals give the outward side. Only the sign of the dot product
            // counts, so nothing is normalised.
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{shape}: triangle {t / 3} faces inward");
        }
    }

    [Fact]
    public void Sub_meshes_split_the_triangles_for_separate_materials()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One);
        b.BeginSubMesh();
        b.AddPlane(Vector3.UnitY, Vector2.One);
        var mesh = b.Build();
        Assert.Equal(2, mesh.SubMeshCount);
        // Start and count are in indices, not triangles: six faces of two triangles make 36.
        Assert.Equal((0, 36), mesh.GetSubMesh(0));
        Assert.Equal((36, 6), mesh.GetSubMesh(1));
        // A mesh built without BeginSubMesh still has one sub-mesh.
        Assert.Equal(1, MeshBuilder.Box(Vector3.One).SubMeshCount);
    }
}
