using System.Numerics;

namespace Engine;

/// <summary>Triangle mesh data built in code: positions, normals, uvs, colours and 16-bit indices.</summary>
public sealed class Mesh : Asset
{
    public Vector3[] Positions { get; init; } = [];
    public Vector3[] Normals { get; init; } = [];
    public Vector2[] Uvs { get; init; } = [];
    public Color[] Colors { get; init; } = [];
    public ushort[] Indices { get; init; } = [];

    /// <summary>Index ranges drawn with separate materials (a renderer's material list); empty: one range.</summary>
    public (int Start, int Count)[] SubMeshes { get; init; } = [];

    /// <summary>Bumped when the data changes so a renderer re-uploads it.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public int SubMeshCount => SubMeshes.Length == 0 ? 1 : SubMeshes.Length;

    public (int Start, int Count) GetSubMesh(int index) => SubMeshes.Length == 0 ? (0, Indices.Length) : SubMeshes[index];

    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Positions.Length == 0) return (Vector3.Zero, Vector3.Zero);
            var min = Positions[0];
            var max = Positions[0];
            foreach (var p in Positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            return (min, max);
        }
    }
}
