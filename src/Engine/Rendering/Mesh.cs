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

    private (Vector3 Min, Vector3 Max) _bounds;
    private int _boundsVersion = -1;

    public void MarkChanged() => Version++;

    public int SubMeshCount => SubMeshes.Length == 0 ? 1 : SubMeshes.Length;

    public (int Start, int Count) GetSubMesh(int index) => SubMeshes.Length == 0 ? (0, Indices.Length) : SubMeshes[index];

    /// <summary>The box around the positions, worked out again only after <see cref="MarkChanged"/>.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (_boundsVersion == Version) return _bounds;
            _bounds = (Vector3.Zero, Vector3.Zero);
            if (Positions.Length > 0)
            {
                var min = Positions[0];
                var max = Positions[0];
                foreach (var p in Positions)
                {
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }
                _bounds = (min, max);
            }
            _boundsVersion = Version;
            return _bounds;
        }
    }
}
