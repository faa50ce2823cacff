/*
 * Collects vertices in four parallel lists and triangles as indexes into them, then copies
 * everything into a Mesh. Shape methods call AddVertex first and pass the indexes it returns to
 * AddTriangle. BeginSubMesh closes the run of indexes added since the last split, and Build closes
 * the final run. One builder can take several shapes in a row, since each only appends.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Accumulates vertices and triangles, then makes a <see cref="Mesh"/>. Front faces are wound so
/// that cross(b - a, c - a) points along the face's outward normal.
/// </summary>
public sealed partial class MeshBuilder
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<Color> _colors = [];
    private readonly List<ushort> _indices = [];
    private readonly List<(int Start, int Count)> _subMeshes = [];
    private int _subMeshStart;

    public Color VertexColor { get; set; } = Color.White;

    public int VertexCount => _positions.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        // The last index handed out is 65,534, so every index this returns fits the ushort cast in
        // AddTriangle. The four lists must grow together, because one index addresses all of them.
        if (_positions.Count >= ushort.MaxValue) throw new InvalidOperationException("A mesh holds at most 65,535 vertices.");
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(VertexColor);
        return _positions.Count - 1;
    }

    /// <summary>
    /// Nothing is checked here: pass only indexes that AddVertex returned, in the winding the face
    /// needs.
    /// </summary>
    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }

    /// <summary>A quad a-b-c-d, counter-clockwise seen from the side its normal points to.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        // Four new vertices for each quad keep the normals of adjoining faces apart, which gives
        // hard edges. The normal is stored as given and does not influence the winding.
        int i0 = AddVertex(a, normal, new Vector2(0, 0));
        int i1 = AddVertex(b, normal, new Vector2(1, 0));
        int i2 = AddVertex(c, normal, new Vector2(1, 1));
        int i3 = AddVertex(d, normal, new Vector2(0, 1));
        AddTriangle(i0, i1, i2);
        AddTriangle(i0, i2, i3);
    }

    /// <summary>An axis-aligned box around <paramref name="center"/>.</summary>
    public void AddBox(Vector3 center, Vector3 size)
    {
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        // P takes signs and scales them by the half size. For this top face, b - a runs along +z
        // and c - a along +x and +z, so their cross product points to +y, as the normal does.
        AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitY);
        AddQuad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), -Vector3.UnitY);
        AddQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX);
        AddQuad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), -Vector3.UnitX);
        AddQuad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), Vector3.UnitZ);
        AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), -Vector3.UnitZ);
    }

    /// <summary>Starts a new sub-mesh: the triangles added from now on draw with the next material.</summary>
    public void BeginSubMesh()
    {
        // An empty run is not recorded, so calling this before any triangle, or twice in a row,
        // does not use up a material slot. After one box of 36 indices it records (0, 36).
        if (_indices.Count > _subMeshStart) _subMeshes.Add((_subMeshStart, _indices.Count - _subMeshStart));
        _subMeshStart = _indices.Count;
    }

    public Mesh Build(string path = "")
    {
        // The last run is added to a copy, so the builder's own ranges stay as they were and Build
        // can be called again after more triangles. If BeginSubMesh never recorded a run the list
        // stays empty, which Mesh treats as one range over all indices.
        var subMeshes = new List<(int, int)>(_subMeshes);
        if (subMeshes.Count > 0 && _indices.Count > _subMeshStart) subMeshes.Add((_subMeshStart, _indices.Count - _subMeshStart));
        return new Mesh
        {
            Path = path,
            Positions = [.. _positions],
            Normals = [.. _normals],
            Uvs = [.. _uvs],
            Colors = [.. _colors],
            Indices = [.. _indices],
            SubMeshes = [.. subMeshes],
        };
    }

    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, size);
        return b.Build($"box:{size.X}x{size.Y}x{size.Z}");
    }
}
