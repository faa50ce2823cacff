/*
 * Checks meshes swept from a scene document: strands, sub-meshes, texture coordinates, and the
 * errors for data that cannot form a mesh. Boot wraps one object's JSON in a scene and starts a
 * host, which the test disposes. The mesh is ready after Boot, with no frame run. A last test
 * covers mesh bounds after an edit in place.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public class SweepMeshTests
{
    /// <summary>
    /// The path is 3 units long with its middle point at 1, so a u counted by point (0.5) differs
    /// from one measured by distance (1/3).
    /// </summary>
    private const string Road = """
        {"name":"Road","components":[
          {"type":"MeshFilter"},
          {"type":"SweepMesh","Path":[[0,0,0],[1,0,0],[3,0,0]],"Strands":[
            {"Profile":[[0.3,0.1],[-0.3,0.1]],"SubMesh":0},
            {"Profile":[[-0.25,0],[-0.2,0],[-0.2,0.1],[-0.25,0.1]],"Closed":true,"SubMesh":1},
            {"Profile":[[0.2,0],[0.25,0],[0.25,0.1],[0.2,0.1]],"Closed":true,"SubMesh":1}]}]}
        """;

    private static HeadlessHost Boot(string objectJson)
    {
        var res = new MemoryResourceProvider()
            .Add("Scenes/build.json", """{"scenes":["Scenes/A"]}""")
            .Add("Scenes/A.json", $$"""{"objects":[{{objectJson}}]}""");
        var host = HeadlessHost.Create(res);
        host.Boot();
        return host;
    }

    [Fact]
    public void A_document_sweep_fills_one_sub_mesh_per_number_with_u_running_along_the_path()
    {
        using var host = Boot(Road);
        var mesh = host.World.Find("Road")!.GetComponent<MeshFilter>()!.Mesh;
        Assert.Equal(2, mesh.SubMeshCount);
        // The surface: two profile points at each of the three path points, u by distance travelled.
        var (start, count) = mesh.GetSubMesh(0);
        // One profile edge over two path segments gives two quads, each of two triangles with
        // three indices: 12.
        Assert.Equal((0, 2 * 2 * 3), (start, count));
        var surface = Enumerable.Range(0, 6).Select(i => mesh.Uvs[i].X).ToArray();
        Assert.Equal([0f, 0f, 1f / 3, 1f / 3, 1f, 1f], surface, (a, b) => MathF.Abs(a - b) < 1e-5f);
        Assert.All(Enumerable.Range(0, 6), i => Assert.Equal(Vector3.UnitY, mesh.Normals[i]));
        // Both rails go into the second sub-mesh, the rest of the triangles.
        Assert.Equal(mesh.Indices.Length, mesh.GetSubMesh(1).Start + mesh.GetSubMesh(1).Count);
        Assert.Equal(count, mesh.GetSubMesh(1).Start);
    }

    /// <summary>
    /// A path needs two points that differ, since a segment of no length has no direction. Sub-mesh
    /// numbers must start at 0 without a gap, so a lone strand in number 1 is refused.
    /// </summary>
    [Theory]
    [InlineData("""{"Path":[[0,0,0]],"Strands":[{"Profile":[[0,0],[1,0]]}]}""", "Path has 1 points")]
    [InlineData("""{"Path":[[0,0,0],[0,0,0]],"Strands":[{"Profile":[[0,0],[1,0]]}]}""", "Path[1] repeats the point before it")]
    [InlineData("""{"Path":[[0,0,0],[1,0,0]],"Strands":[]}""", "Strands is empty")]
    [InlineData("""{"Path":[[0,0,0],[1,0,0]],"Strands":[{"Profile":[[0,0]]}]}""", "Strands[0].Profile has 1 points")]
    [InlineData("""{"Path":[[0,0,0],[1,0,0]],"Strands":[{"Profile":[[0,0],[1,0]],"SubMesh":1}]}""", "no strand goes into sub-mesh 0")]
    public void Sweep_data_that_cannot_make_a_mesh_is_reported_with_the_object_and_the_field(string sweep, string problem)
    {
        // Set up before Boot, because the error is logged during it and not thrown.
        using var capture = new LogCapture();
        // The range cuts the outer braces off the case's JSON, so its fields land beside the
        // component's type.
        using var host = Boot($$"""{"name":"Bad","components":[{"type":"MeshFilter","Shape":"box"},{"type":"SweepMesh",{{sweep[1..^1]}}}]}""");
        var line = Assert.Single(capture.Sink.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith("SweepMesh on 'Bad'", line.Message, StringComparison.Ordinal);
        Assert.Contains("cannot be built", line.Message);
        Assert.Contains(problem, line.Message);
        // The mesh filter keeps what it had.
        Assert.Equal("box:1x1x1", host.World.Find("Bad")!.GetComponent<MeshFilter>()!.Mesh.Path);
    }

    [Fact]
    public void Mesh_bounds_follow_changed_positions_once_the_change_is_marked()
    {
        var mesh = MeshBuilder.Box(Vector3.One);
        // Reading the bounds before the edit matters: a value cached here would show up as stale
        // below.
        Assert.Equal(new Vector3(0.5f), mesh.Bounds.Max);
        // Writing into the array goes past the mesh, so it learns of the edit only through
        // MarkChanged.
        for (int i = 0; i < mesh.Positions.Length; i++) mesh.Positions[i] *= 2;
        mesh.MarkChanged();
        Assert.Equal(new Vector3(1f), mesh.Bounds.Max);
    }
}
