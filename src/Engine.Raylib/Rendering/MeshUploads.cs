using System.Numerics;
using Rl = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Engine meshes on the GPU: uploaded on first use, uploaded again when their version changes,
/// released when no camera has drawn them for a while. Graphics thread only.
/// </summary>
internal sealed unsafe class MeshUploads : IDisposable
{
    /// <summary>Frames a mesh may go undrawn before its GPU copy is released.</summary>
    private const int UnusedFrames = 600;

    private readonly GpuCache<Mesh, Upload> _uploads = new(UnusedFrames);

    internal sealed class Upload : IGpuResource
    {
        public RlMesh Gpu;
        public int Version;

        /// <summary>False for a mesh with nothing to draw or with broken data (reported once).</summary>
        public bool Drawable;

        public long LastUsed { get; set; }

        public void Dispose() => Release(this);
    }

    public int Count => _uploads.Count;

    /// <summary>The GPU copy of <paramref name="mesh"/>, current for its version; null when it cannot be drawn.</summary>
    public Upload? Get(Mesh mesh, long frame)
    {
        if (!_uploads.TryGetValue(mesh, out var upload))
        {
            upload = new Upload();
            _uploads.Add(mesh, upload);
            Send(mesh, upload);
        }
        else if (upload.Version != mesh.Version)
        {
            Release(upload);
            Send(mesh, upload);
        }
        upload.LastUsed = frame;
        return upload.Drawable ? upload : null;
    }

    /// <summary>Releases the meshes nobody drew lately; cheap to call every frame.</summary>
    public void Sweep(long frame) => _uploads.Sweep(frame);

    public void Dispose() => _uploads.Dispose();

    private static void Send(Mesh mesh, Upload upload)
    {
        upload.Version = mesh.Version;
        upload.Drawable = false;
        string? problem = Check(mesh);
        if (problem is not null)
        {
            Log.Error($"Mesh '{Describe(mesh)}' cannot be drawn: {problem}.");
            return;
        }
        if (mesh.Indices.Length == 0) return;

        int n = mesh.Positions.Length;
        var gpu = new RlMesh { VertexCount = n, TriangleCount = mesh.Indices.Length / 3 };
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocColors();
        gpu.AllocIndices();
        var positions = gpu.VerticesAs<Vector3>();
        var normals = gpu.NormalsAs<Vector3>();
        var uvs = gpu.TexCoordsAs<Vector2>();
        var colors = gpu.ColorsAs<Raylib_cs.Color>();
        bool hasNormals = mesh.Normals.Length == n;
        bool hasUvs = mesh.Uvs.Length == n;
        bool hasColors = mesh.Colors.Length == n;
        for (int i = 0; i < n; i++)
        {
            positions[i] = mesh.Positions[i];
            normals[i] = hasNormals ? mesh.Normals[i] : Vector3.UnitY;
            uvs[i] = hasUvs ? mesh.Uvs[i] : default;
            colors[i] = hasColors ? Colors.ToRaylib(mesh.Colors[i]) : Raylib_cs.Color.White;
        }
        var indices = gpu.IndicesAs<ushort>();
        var source = mesh.Indices;
        for (int t = 0; t < source.Length; t += 3)
        {
            // The engine's front faces wind clockwise as seen on screen, GL's counter-clockwise.
            indices[t] = source[t];
            indices[t + 1] = source[t + 2];
            indices[t + 2] = source[t + 1];
        }
        Rl.UploadMesh(ref gpu, false);
        FreeCpuCopies(ref gpu);
        upload.Gpu = gpu;
        upload.Drawable = gpu.VaoId != 0;
    }

    private static string? Check(Mesh mesh)
    {
        if (mesh.Indices.Length % 3 != 0) return $"{mesh.Indices.Length} indices do not make whole triangles";
        int n = mesh.Positions.Length;
        foreach (var index in mesh.Indices)
            if (index >= n) return $"index {index} points past its {n} vertices";
        for (int i = 0; i < mesh.SubMeshCount; i++)
        {
            var (start, count) = mesh.GetSubMesh(i);
            if (start < 0 || count < 0 || start + count > mesh.Indices.Length || start % 3 != 0 || count % 3 != 0)
                return $"sub-mesh {i} ({start}, {count}) is not a whole range of its {mesh.Indices.Length} indices";
        }
        return null;
    }

    private static string Describe(Mesh mesh) => mesh.Path.Length > 0 ? mesh.Path : "(made in code)";

    // The GPU holds the data now; keeping a second copy in native memory serves nothing.
    private static void FreeCpuCopies(ref RlMesh gpu)
    {
        Rl.MemFree(gpu.Vertices); gpu.Vertices = null;
        Rl.MemFree(gpu.Normals); gpu.Normals = null;
        Rl.MemFree(gpu.TexCoords); gpu.TexCoords = null;
        Rl.MemFree(gpu.Colors); gpu.Colors = null;
        Rl.MemFree(gpu.Indices); gpu.Indices = null;
    }

    private static void Release(Upload upload)
    {
        if (upload.Gpu.VaoId != 0) Rl.UnloadMesh(upload.Gpu);
        upload.Gpu = default;
        upload.Drawable = false;
    }
}
