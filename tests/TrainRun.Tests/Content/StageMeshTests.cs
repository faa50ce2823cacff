/*
 * Checks the geometry of the stage meshes themselves: winding, normals, slab sub-meshes, the fill
 * coordinate along a road, and the room a train needs. The constructor registers the shapes, and
 * each test then fetches them by name through Shape. Tiles are measured in a unit cell centred on
 * the origin, so a side lies 0.5 from the middle, and Direction turns a side number into the axis
 * pointing at it. The locomotive test also loads the station templates, since their dressing must
 * leave room for the train.
 */
using System.Numerics;
using Engine;
using static TrainRun.Tests.Content.ContentAssets;

namespace TrainRun.Tests.Content;

public class StageMeshTests
{
    /// <summary>
    /// Supplies names alone and builds no mesh. A new stage shape is covered once its name is added
    /// here; roads, labels and buildings come from the loops below.
    /// </summary>
    public static TheoryData<string> AllShapes()
    {
        var data = new TheoryData<string>
        {
            StageMeshes.Ground, StageMeshes.Floor, StageMeshes.Cell, StageMeshes.DropMarker, StageMeshes.Station,
            StageMeshes.TrafficEnd, StageMeshes.BaseBoard,
            StageMeshes.Meadow, StageMeshes.Hills, StageMeshes.Trees, StageMeshes.Water, StageMeshes.Locomotive,
        };
        for (int type = 1; type <= 6; type++) data.Add(StageMeshes.RoadShape(type));
        for (int k = 0; k < RouteMarkers.Count; k++) data.Add(StageMeshes.Label((MarkerShape)k));
        for (int i = 1; i <= 3; i++) data.Add(StageMeshes.BuildingPrefix + i);
        return data;
    }

    /// <summary>
    /// xUnit creates a new instance for each test case, so registration has run before a test body
    /// asks for a shape.
    /// </summary>
    public StageMeshTests() => StageMeshes.RegisterAll();

    [Theory]
    [MemberData(nameof(AllShapes))]
    public void Every_triangle_faces_along_its_normals(string shape)
    {
        var mesh = Shape(shape);
        Assert.NotEmpty(mesh.Indices);
        Assert.Equal(0, mesh.Indices.Length % 3);
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.Positions.Length - 1));
        Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        // Back faces are culled: a triangle wound against its normals would vanish or show its inside.
        int wrong = 0, total = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            foreach (var (a, b, c) in Triangles(mesh, s))
            {
                // The cross product follows the winding order b - a, c - a; swapping two indices
                // would reverse it.
                var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
                // A triangle with almost no area has no reliable direction. The cross product's
                // length is twice the area, so this skips areas under about 5e-7.
                if (face.LengthSquared() < 1e-12f) continue;
                total++;
                // Summing the three vertex normals allows for smooth shading, where a single
                // normal may lean away from the face. A right angle counts as wrong too.
                if (Vector3.Dot(face, mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c]) <= 0) wrong++;
            }
        }
        // Without this, a mesh made up of degenerate triangles would pass with nothing checked.
        Assert.True(total > 0);
        Assert.True(wrong == 0, $"{wrong} of {total} triangles of {shape} are wound against their normals");
    }

    [Theory]
    [InlineData(StageMeshes.Ground)]
    [InlineData(StageMeshes.Floor)]
    [InlineData(StageMeshes.Cell)]
    [InlineData(StageMeshes.BaseBoard)]
    public void Slab_normals_point_out_of_the_solid_and_the_top_is_its_own_sub_mesh(string shape)
    {
        var mesh = Shape(shape);
        var (min, max) = mesh.Bounds;
        var centre = (min + max) / 2;
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            // The direction from the box's centre tells outside from inside only for compact,
            // roughly convex solids, which is why this test takes the slabs and not the other
            // shapes.
            var outward = mesh.Positions[i] - centre;
            Assert.True(Vector3.Dot(mesh.Normals[i], outward) > 0, $"{shape}: vertex {i} at {mesh.Positions[i]} has normal {mesh.Normals[i]} pointing inwards");
        }
        if (mesh.SubMeshCount == 1) return;
        // Two materials: sub-mesh 0 is the top with its rounded edge, sub-mesh 1 the sides (and foot).
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.All(Triangles(mesh, 0), t => Assert.True(FaceNormal(mesh, t).Y > 0.05f));
        // The bound lets through vertical faces, with Y near 0, and downward ones, but nothing
        // that belongs to the top.
        Assert.All(Triangles(mesh, 1), t => Assert.True(FaceNormal(mesh, t).Y < 1e-3f));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_road_leaves_through_its_sides_and_fills_from_its_first_side(int tileType)
    {
        var mesh = Shape(StageMeshes.RoadShape(tileType));
        var sides = StageMeshes.TrackSides(tileType);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.All(mesh.Uvs, uv => Assert.True(uv.X is >= 0 and <= 1 && uv.Y is >= 0 and <= 1, $"uv {uv} outside 0..1"));

        for (int subMesh = 0; subMesh < 2; subMesh++)
        {
            var vertices = VerticesOf(mesh, subMesh).ToList();
            for (int side = 0; side < 4; side++)
            {
                var dir = Direction(side);
                // Vertices on the tile's border towards this side; the small margin absorbs
                // rounding.
                var atEdge = vertices.Where(i => Vector3.Dot(mesh.Positions[i], dir) > 0.5f - 1e-4f).ToList();
                int order = sides.ToList().IndexOf(side);
                if (order < 0)
                {
                    Assert.True(atEdge.Count == 0, $"type {tileType}: sub-mesh {subMesh} reaches side {side}, which has no track");
                    continue;
                }
                Assert.NotEmpty(atEdge);
                // The U coordinate carries the fill: 1 at the first listed side and 0 at any other
                // side with track. Both sub-meshes must agree, or bed and rails would fill out of
                // step.
                float expected = order == 0 ? 1 : 0;
                Assert.All(atEdge, i => Assert.Equal(expected, mesh.Uvs[i].X, 3));
            }
        }
        if (sides.Count > 1) return;
        // A single end stops at its buffer, where the fill value is 0, leaving the middle for a train.
        var back = -Direction(sides[0]);
        // How far the road runs past the middle, away from its one open side. It must clear the
        // train's half length by 0.05 and still end within the cell.
        float reach = mesh.Positions.Max(p => Vector3.Dot(p, back));
        Assert.InRange(reach, TrainHalfLength + 0.05f, 0.5f);
        Assert.All(Enumerable.Range(0, mesh.Positions.Length).Where(i => Vector3.Dot(mesh.Positions[i], back) > reach - 1e-4f),
            i => Assert.Equal(0, mesh.Uvs[i].X, 3));
    }

    [Fact]
    public void A_curve_fills_in_proportion_to_the_arc()
    {
        var mesh = Shape(StageMeshes.RoadShape(3));
        // The curve joins +z to +x about the corner (0.5, 0.5): from angle 180 degrees to 270.
        foreach (int i in VerticesOf(mesh, 0))
        {
            var p = mesh.Positions[i];
            float angle = MathF.Atan2(p.Z - 0.5f, p.X - 0.5f);
            // Brings the half turn, which Atan2 may return as +180 degrees, to -180, so the arc
            // runs from -180 to -90. At (0, 0.5) travelled is 0 and U is 1; at -135 degrees both
            // are 0.5; at (0.5, 0) travelled is 1 and U is 0.
            if (angle > 0) angle -= MathF.Tau;
            float travelled = (angle + MathF.PI) / (MathF.PI / 2);
            Assert.Equal(1 - travelled, mesh.Uvs[i].X, 2);
        }
    }

    private const float TrainHalfLength = 0.3f;

    [Fact]
    public void The_locomotive_runs_on_the_rail_heads_and_fits_its_station()
    {
        var (min, max) = Shape(StageMeshes.Locomotive).Bounds;
        Assert.Equal(StageMeshes.RailTop, min.Y, 3);
        // Takes the larger reach on either side of the origin, so a locomotive modelled off-centre
        // fails even if its total size would fit.
        Assert.True(MathF.Max(-min.X, max.X) <= 0.15f && MathF.Max(-min.Z, max.Z) <= TrainHalfLength, $"the train spans {min} to {max}");

        // Nothing of a station's dressing may stand where the train waits in the middle of the tile.
        var loader = Loader();
        foreach (var path in (string[])["Tile/SingleEndPoint", "Tile/SingleEndPoint_Traffic"])
        {
            var root = loader.Template(path);
            foreach (var (filter, _) in Drawables(root))
            {
                // The train stands over the ground and the road, so these two are exempt. Hidden
                // labels are still checked, because Drawables includes inactive objects by
                // default.
                if (filter.GameObject.Name is "ground" or "Road") continue;
                // World space stands in for tile space here, which holds while the template's root
                // has no offset or turn of its own.
                var toRoot = filter.Transform.LocalToWorld;
                foreach (var local in filter.Mesh.Positions)
                {
                    var p = Vector3.Transform(local, toRoot);
                    // The locomotive's limits from above, 0.15 and 0.3, each widened by 0.01.
                    // There is no upper limit, so nothing may hang over the train either.
                    bool inTrain = MathF.Abs(p.X) < 0.16f && MathF.Abs(p.Z) < TrainHalfLength + 0.01f && p.Y > StageMeshes.RailTop - 0.01f;
                    Assert.False(inTrain, $"{path}/{filter.GameObject.Name} has a point at {p} inside the train's place");
                }
            }
        }
    }

    /// <summary>
    /// A triangle without area gives NaN here, and NaN fails both comparisons in the slab test, so
    /// such a triangle is reported there.
    /// </summary>
    private static Vector3 FaceNormal(Mesh mesh, (int A, int B, int C) t) =>
        Vector3.Normalize(Vector3.Cross(mesh.Positions[t.B] - mesh.Positions[t.A], mesh.Positions[t.C] - mesh.Positions[t.A]));

    /// <summary>
    /// Opposite sides differ by two, and side 3 falls to the default arm. Road tests compare these
    /// numbers with those from TrackSides.
    /// </summary>
    private static Vector3 Direction(int side) => side switch
    {
        0 => Vector3.UnitZ,
        1 => Vector3.UnitX,
        2 => -Vector3.UnitZ,
        _ => -Vector3.UnitX,
    };
}
