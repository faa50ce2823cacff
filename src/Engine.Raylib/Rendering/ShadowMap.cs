using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>What the lit shaders need of a camera's shadow map; <see cref="None"/> draws without shadows.</summary>
internal readonly record struct ShadowView(Matrix4x4 WorldToClip, float Strength, float TexelSize, float DepthPerUnit)
{
    public static readonly ShadowView None = new(Matrix4x4.Identity, 0, 0, 0);
}

/// <summary>Where a perspective camera looks, for fitting a shadow map around what it sees.</summary>
internal readonly record struct ViewShape(Vector3 Position, Quaternion Rotation, float FieldOfView, float Aspect, float Near, float Far, Vector2 LensShift);

/// <summary>A shadow caster as it was drawn into a map: if nothing of it changed, the map still holds it.</summary>
internal readonly record struct CasterState(MeshRenderer Renderer, Mesh Mesh, int Version, Matrix4x4 Model, ulong OpaqueSubMeshes);

/// <summary>
/// The directional light's depth pictures, one per camera that shows shadows: a square depth
/// texture on its own framebuffer, drawn from an orthographic light camera fitted around the
/// receivers that camera sees. A map is drawn again only when its light camera or one of its
/// casters changed, so still scenes with moving fills or clocks cost no shadow pass.
/// </summary>
internal sealed class ShadowMaps : IDisposable
{
    /// <summary>Frames a camera's map may go unused before it is released.</summary>
    private const int UnusedFrames = 600;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 u_mvp;
        void main() { gl_Position = u_mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string FragmentSource = """
        #version 330
        void main() { }
        """;

    private readonly GpuCache<Camera, Map> _maps = new(UnusedFrames);
    private readonly DepthShader _shader = new();

    public ShadowMaps(int size) => Size = size;

    public int Size { get; }

    /// <summary>Casters of the map being made; filled by the caller before <see cref="Draw"/>.</summary>
    public List<CasterState> Casters { get; } = [];

    /// <summary>
    /// Fits the light camera around <paramref name="receivers"/> (the world box of what the view
    /// shows) cut to the view's frustum; depth reaches back to every caster in front of them.
    /// False when the two do not meet.
    /// </summary>
    public static bool TryFit(Quaternion lightRotation, in Box receivers, in Box casters, in ViewShape view, int mapSize,
        out Matrix4x4 worldToClip, out float texelSize, out float depthPerUnit)
    {
        worldToClip = Matrix4x4.Identity;
        texelSize = depthPerUnit = 0;
        if (receivers.IsEmpty || casters.IsEmpty) return false;
        var axes = ClipSpace.LightAxes(lightRotation);
        var seen = receivers.Transform(axes);
        var slice = FrustumSlice(view, receivers, axes);
        var min = Vector2.Max(new Vector2(seen.Min.X, seen.Min.Y), new Vector2(slice.Min.X, slice.Min.Y));
        var max = Vector2.Min(new Vector2(seen.Max.X, seen.Max.Y), new Vector2(slice.Max.X, slice.Max.Y));
        if (min.X >= max.X || min.Y >= max.Y) return false;

        // A square whose side moves in steps and whose centre sits on the texel grid keeps the
        // shadow edges from crawling while the camera moves a little.
        float side = MathF.Max(MathF.Max(max.X - min.X, max.Y - min.Y) * 1.02f, 0.01f);
        float step = MathF.Pow(2, MathF.Ceiling(MathF.Log2(side)) - 3);
        side = MathF.Ceiling(side / step) * step;
        texelSize = side / mapSize;
        var centre = (min + max) * 0.5f;
        centre = new Vector2(MathF.Floor(centre.X / texelSize), MathF.Floor(centre.Y / texelSize)) * texelSize;

        var lit = casters.Transform(axes);
        float margin = 0.05f * side + 0.1f;
        float near = MathF.Min(lit.Min.Z, seen.Min.Z) - margin;
        float far = seen.Max.Z + margin;
        depthPerUnit = 1f / (far - near);
        var half = new Vector2(side * 0.5f);
        worldToClip = axes * ClipSpace.Orthographic(new Vector3(centre - half, near), new Vector3(centre + half, far));
        return true;
    }

    /// <summary>
    /// The depth texture of <paramref name="camera"/>'s map for <see cref="Casters"/> seen through
    /// <paramref name="lightToClip"/>, drawn unless it already holds exactly that. The caller binds its
    /// own framebuffer again afterwards.
    /// </summary>
    public uint Draw(Camera camera, in Matrix4x4 lightToClip, MeshUploads meshes, long frame)
    {
        if (!_maps.TryGetValue(camera, out var map))
        {
            map = new Map(Size);
            _maps.Add(camera, map);
        }
        map.LastUsed = frame;
        if (map.Holds(lightToClip, Casters)) return map.Texture;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(map.Framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        // Both faces: thin meshes (planes, road surfaces) have no back to cast with.
        Rlgl.DisableBackfaceCulling();
        _shader.Begin();
        foreach (var caster in Casters)
        {
            var upload = meshes.Get(caster.Mesh, frame);
            if (upload is null) continue;
            _shader.Set(caster.Model * lightToClip);
            Rlgl.EnableVertexArray(upload.Gpu.VaoId);
            for (int s = 0; s < caster.Mesh.SubMeshCount; s++)
            {
                if ((caster.OpaqueSubMeshes & (1UL << s)) == 0) continue;
                var (start, count) = caster.Mesh.GetSubMesh(s);
                if (count > 0) unsafe { Rlgl.DrawVertexArrayElements(start, count, null); }
            }
        }
        Rlgl.DisableVertexArray();
        ShaderProgram.End();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableBackfaceCulling();
        map.Remember(lightToClip, Casters);
        return map.Texture;
    }

    /// <summary>Releases the maps of cameras that stopped drawing shadows; cheap to call every frame.</summary>
    public void Sweep(long frame) => _maps.Sweep(frame);

    public void Dispose()
    {
        _maps.Dispose();
        _shader.Dispose();
    }

    // The part of the view between its near plane and the far side of what it shows, in light axes.
    private static Box FrustumSlice(in ViewShape view, in Box receivers, in Matrix4x4 axes)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        float reach = view.Near;
        for (int i = 0; i < 8; i++) reach = MathF.Max(reach, Vector3.Dot(receivers.Corner(i) - view.Position, forward));
        reach = MathF.Min(reach, view.Far);
        float tan = MathF.Tan(view.FieldOfView * MathF.PI / 360f);
        var box = Box.Empty;
        for (int i = 0; i < 8; i++)
        {
            float d = (i & 4) == 0 ? view.Near : reach;
            var local = new Vector3((((i & 1) == 0 ? -1 : 1) - view.LensShift.X) * d * tan * view.Aspect, (((i & 2) == 0 ? -1 : 1) - view.LensShift.Y) * d * tan, d);
            box = box.Include(Vector3.Transform(view.Position + Vector3.Transform(local, view.Rotation), axes));
        }
        return box;
    }

    private sealed class Map : IGpuResource
    {
        private readonly List<CasterState> _drawn = [];
        private Matrix4x4 _lightToClip;
        private bool _holds;

        public Map(int size)
        {
            Framebuffer = Rlgl.LoadFramebuffer();
            Texture = Rlgl.LoadTextureDepth(size, size, false);
            Rlgl.FramebufferAttach(Framebuffer, Texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (Framebuffer == 0 || Texture == 0 || !Rlgl.FramebufferComplete(Framebuffer))
            {
                Dispose();
                throw new InvalidOperationException("The shadow map's depth framebuffer could not be made.");
            }
        }

        public uint Framebuffer { get; }
        public uint Texture { get; }
        public long LastUsed { get; set; }

        public bool Holds(in Matrix4x4 lightToClip, List<CasterState> casters)
        {
            if (!_holds || lightToClip != _lightToClip || casters.Count != _drawn.Count) return false;
            for (int i = 0; i < casters.Count; i++)
                if (casters[i] != _drawn[i]) return false;
            return true;
        }

        public void Remember(in Matrix4x4 lightToClip, List<CasterState> casters)
        {
            _lightToClip = lightToClip;
            _drawn.Clear();
            _drawn.AddRange(casters);
            _holds = true;
        }

        public void Dispose()
        {
            if (Framebuffer != 0) Rlgl.UnloadFramebuffer(Framebuffer);
            if (Texture != 0) Rlgl.UnloadTexture(Texture);
        }
    }

    private sealed class DepthShader : ShaderProgram
    {
        private readonly int _mvp;

        public DepthShader() : base("shadow depth", VertexSource, FragmentSource) => _mvp = Location("u_mvp");

        public void Set(in Matrix4x4 modelToClip) => SetMatrix(_mvp, modelToClip);
    }
}
