using System.Numerics;

namespace Engine;

/// <summary>One profile of a <see cref="SweepMesh"/>: its outline, across the path (x right, y up), and the sub-mesh it goes into.</summary>
public sealed class SweepStrand
{
    public Vector2[] Profile { get; set; } = [];
    public bool Closed { get; set; }
    public int SubMesh { get; set; }
}

/// <summary>
/// Gives its object's mesh filter a mesh made by sweeping profiles along one path, so documents
/// can describe roads, rails and curbs. Texture u runs along the path (0 at its first point, 1 at
/// its last) and v across the profile, the layout a road fill reads. Strands go into the sub-mesh
/// they name (numbered from 0 without gaps), so a road surface and its rails take separate materials.
/// </summary>
public sealed class SweepMesh : Behaviour
{
    public Vector3[] Path { get; set; } = [];
    public SweepStrand[] Strands { get; set; } = [];

    protected override void Awake()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter is null)
        {
            Log.Error($"SweepMesh on '{Describe()}' has no MeshFilter beside it to fill.");
            return;
        }
        var mesh = Build(out string? problem);
        if (mesh is null)
        {
            Log.Error($"SweepMesh on '{Describe()}' cannot be built: {problem}.");
            return;
        }
        filter.Mesh = mesh;
    }

    /// <summary>The swept mesh, or null with the reason when the authored data cannot make one.</summary>
    public Mesh? Build(out string? problem)
    {
        problem = Check();
        if (problem is not null) return null;
        int subMeshes = 0;
        foreach (var strand in Strands) subMeshes = Math.Max(subMeshes, strand.SubMesh + 1);
        var builder = new MeshBuilder();
        for (int s = 0; s < subMeshes; s++)
        {
            if (s > 0) builder.BeginSubMesh();
            foreach (var strand in Strands)
                if (strand.SubMesh == s) builder.AddSweep(strand.Profile, Path, strand.Closed, SweepUv.AlongAcross);
        }
        try { return builder.Build("sweep:" + Describe()); }
        catch (InvalidOperationException e)
        {
            problem = e.Message;
            return null;
        }
    }

    private string? Check()
    {
        if (Path.Length < 2) return $"Path has {Path.Length} points; a sweep needs at least two";
        for (int k = 1; k < Path.Length; k++)
            if (Path[k] == Path[k - 1]) return $"Path[{k}] repeats the point before it";
        if (Strands.Length == 0) return "Strands is empty";
        int top = -1;
        for (int i = 0; i < Strands.Length; i++)
        {
            var strand = Strands[i];
            if (strand.Profile.Length < 2) return $"Strands[{i}].Profile has {strand.Profile.Length} points; a profile needs at least two";
            if (strand.SubMesh < 0) return $"Strands[{i}].SubMesh is {strand.SubMesh}; sub-meshes count from 0";
            top = Math.Max(top, strand.SubMesh);
        }
        for (int s = 0; s <= top; s++)
            if (Array.FindIndex(Strands, x => x.SubMesh == s) < 0) return $"no strand goes into sub-mesh {s}, below the highest ({top})";
        return null;
    }

    private string Describe()
    {
        string path = GameObject.Name;
        for (var t = Transform.Parent; t is not null; t = t.Parent) path = t.Name + "/" + path;
        return path;
    }
}
